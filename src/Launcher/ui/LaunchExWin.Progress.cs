namespace Launcher;

public sealed partial class LaunchExWin
{
    // The step that last started work: the launch sits at Wait while that work runs.
    private LoadDllStep lastWorkStep = LoadDllStep.RequestVersion;

    /// <summary>
    /// The share of the launch done. Until the download-and-verify job measures its own progress, the
    /// window shows how far the launch steps have come.
    /// </summary>
    private float JobProgress()
    {
        var step = ResourcesModel.step;
        if (step is not (LoadDllStep.Wait or LoadDllStep.None)) lastWorkStep = step;
        return lastWorkStep switch
        {
            LoadDllStep.PrepareDownLoad => 0.30f,
            LoadDllStep.DownLoad => 0.50f,
            LoadDllStep.ReadBytes => 0.90f,
            _ => 0.10f,
        };
    }
}
