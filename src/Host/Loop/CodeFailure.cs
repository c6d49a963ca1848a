using Host.Scenes;

namespace Host;

/// <summary>
/// An exception the host caught from code it called and did not let past the frame: a component's call
/// (its start, per-frame, late, draw, enable, disable or destroy call) or a step of a routine.
/// </summary>
/// <param name="Component">The component whose call threw, or that hosts the routine that did.</param>
/// <param name="Call">What the host was calling: "OnStarted", "OnFrame", ..., or "routine NAME".</param>
/// <param name="Code">The type whose code was running: the component's type, or the routine body's.</param>
/// <param name="Exception">What was thrown.</param>
public sealed record CodeFailure(Component Component, string Call, Type Code, Exception Exception);
