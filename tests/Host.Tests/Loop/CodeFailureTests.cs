/*
 * Checks that exceptions from component calls and routines are caught within the frame and
 * reported through CodeFailed with the component, the call, the code's type and the exception.
 * Thrower fails in the one call named by its Throws property, and Breaks fails inside a routine.
 * Where a Recorder sits on a second object, its journal shows that the frame went on.
 */
using Host.Routines;
using Host.Scenes;

namespace Host.Tests.Loop;

public sealed class CodeFailureTests
{
    [Theory]
    [InlineData("OnStarted", 1)]
    [InlineData("OnFrame", 2)]
    [InlineData("OnLateFrame", 2)]
    [InlineData("OnDisabled", 1)]
    [InlineData("OnDestroyed", 1)]
    public void Every_call_that_throws_into_the_frame_is_told_with_the_component_and_the_call(string call, int times)
    {
        using var host = Hosts.Simulated();
        var failures = new List<CodeFailure>();
        host.CodeFailed += failures.Add;
        var thrower = host.Scene.Create("o").AddComponent<Thrower>();
        // Set after the component is added, so the "OnStarted" case relies on that call coming
        // later, with the first frame.
        thrower.Throws = call;
        var after = host.Scene.Create("after").AddComponent<Recorder>();

        host.RunFrames(2);
        // No frame follows, so disabling and destroying have to call the component and report its
        // failure within these statements.
        if (call == "OnDisabled") thrower.Enabled = false;
        if (call == "OnDestroyed") host.Scene.Destroy(thrower);

        // Over two frames the frame and late calls fail twice. A start that failed is not tried
        // again, and disabling or destroying happens once.
        Assert.Equal(times, failures.Count);
        var failure = failures[0];
        Assert.Same(thrower, failure.Component);
        Assert.Equal(call, failure.Call);
        Assert.Equal(typeof(Thrower), failure.Code);
        Assert.Equal(call, failure.Exception.Message);
        // The frame went on for the others.
        Assert.Equal(2, after.Journal.Count(j => j == "c.frame"));
    }

    [Fact]
    public void A_routine_that_throws_is_told_with_its_name_and_the_code_of_its_body()
    {
        using var host = Hosts.Simulated();
        var failures = new List<CodeFailure>();
        host.CodeFailed += failures.Add;
        var holder = host.Scene.Create("o").AddComponent<Holder>();
        holder.StartRoutine(Breaks(), "breaker");

        host.RunFrames(2);

        var failure = Assert.Single(failures);
        Assert.Same(holder, failure.Component);
        Assert.Equal("routine breaker", failure.Call);
        Assert.Equal(typeof(CodeFailureTests).Assembly, failure.Code.Assembly);
        // C# puts an iterator's body in a generated class whose name begins with the method's name
        // in angle brackets, so the test matches that prefix and leaves the rest open.
        Assert.StartsWith("<" + nameof(Breaks) + ">", failure.Code.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_frame()
    {
        using var host = Hosts.Simulated();
        host.CodeFailed += _ => throw new InvalidOperationException("listener broke");
        host.Scene.Create("o").AddComponent<Thrower>().Throws = "OnFrame";
        var after = host.Scene.Create("after").AddComponent<Recorder>();

        host.RunFrames(3);

        Assert.Equal(3, after.Journal.Count(j => j == "c.frame"));
    }

    private static IEnumerator<Wait?> Breaks()
    {
        // The yield puts the throw in a later step of the routine, so it comes from resuming the
        // body and not from its first step.
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    private sealed class Thrower : Component
    {
        public string Throws { get; set; } = "";

        private void Maybe(string call)
        {
            // The call's name doubles as the message, which lets the test tell that the reported
            // exception is this one.
            if (Throws == call) throw new InvalidOperationException(call);
        }

        protected override void OnStarted() => Maybe(nameof(OnStarted));
        protected override void OnFrame() => Maybe(nameof(OnFrame));
        protected override void OnLateFrame() => Maybe(nameof(OnLateFrame));
        protected override void OnDisabled() => Maybe(nameof(OnDisabled));
        protected override void OnDestroyed() => Maybe(nameof(OnDestroyed));
    }
}
