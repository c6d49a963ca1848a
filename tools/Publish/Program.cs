// Hands the arguments and console writers to PublishCommand, whose result is the exit code.
return Publish.PublishCommand.Run(args, Console.Out, Console.Error);
