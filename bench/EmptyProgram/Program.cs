// Ends at once with exit code 0, doing no other work.
return 0;
