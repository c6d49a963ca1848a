namespace Host.Loop;

/// <summary>
/// Marks a static, argument-less method that the host runs at start, before the splash screen shows.
/// The host looks for it in the assemblies it is given at boot.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BeforeSplashAttribute : Attribute;
