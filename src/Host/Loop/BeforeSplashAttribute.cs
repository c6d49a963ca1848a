namespace Host.Loop;

/// <summary>
/// Marks a static method that the host runs at start, before the splash screen shows: one without
/// arguments, or one that takes the <see cref="GameHost"/> starting up. The host looks for it in the
/// assemblies it is given at boot.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BeforeSplashAttribute : Attribute;
