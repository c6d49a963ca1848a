/*
 * Tests the failure count kept for each file. Failed transfers and failed checks raise the same
 * count, and the eighth failure sets updateNotice to FileKeepsFailing; a passing check clears
 * both.
 */
namespace Launcher.Tests.resources;

public sealed class FileFailureNoticeTests
{
    private const string File = "logicbytes/a.bytes";

    /// <summary>
    /// Each row adds up to eight failures.
    /// </summary>
    [Theory]
    [InlineData(8, 0)]
    [InlineData(4, 4)]
    [InlineData(1, 7)]
    public void Failed_transfers_and_failed_checks_of_one_file_add_up_to_the_notice_until_it_passes(int transfers, int checks)
    {
        using var rig = new ModelRig();
        var model = rig.Model;
        var failures = new List<Action>();
        // The braces discard the returned count; without them the lambda would be a Func of int,
        // not an Action.
        failures.AddRange(Enumerable.Repeat(() => { model.FileTransferFailed(File); }, transfers));
        failures.AddRange(Enumerable.Repeat(() => model.FileChecked(File, passed: false), checks));

        foreach (var failure in failures[..^1]) failure();
        Assert.Equal(LaunchNotice.None, model.updateNotice);
        failures[^1]();
        Assert.Equal(LaunchNotice.FileKeepsFailing, model.updateNotice);

        model.FileChecked(File, passed: true);
        Assert.Equal(LaunchNotice.None, model.updateNotice);
        Assert.Equal(1, model.FileTransferFailed(File));
    }

    [Fact]
    public void Failures_of_different_files_do_not_add_up()
    {
        using var rig = new ModelRig();
        var model = rig.Model;

        // Stops one short of the limit, so a count shared between files would raise the notice on
        // the next failure.
        for (var i = 0; i < ResourcesModel.ChecksFailedBeforeNotice - 1; i++) model.FileTransferFailed(File);
        Assert.Equal(1, model.FileTransferFailed("logicbytes/other.bytes"));

        Assert.Equal(LaunchNotice.None, model.updateNotice);
    }
}
