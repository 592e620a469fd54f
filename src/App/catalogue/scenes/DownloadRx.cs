using R3;
using Zandrel.UtilityKit;

/// <summary>The state of the latest server scene load; kept between loads, so subscribers see only changes.</summary>
public class DownloadRx : SingletonBehaviour<DownloadRx>
{
    public enum Stage
    {
        Unknown = 0,
        Start = 1,
        Downloading = 2,
        DownloadFinished = 3,
        Error = 4,
        Success = 5,
    }

    public readonly ReactiveProperty<float> progress = new(0f);
    public readonly ReactiveProperty<int> sizeMiB = new(0);
    public readonly ReactiveProperty<string> error = new("");
    public readonly ReactiveProperty<Stage> stage = new(Stage.Unknown);

    protected override void OnDestroy()
    {
        progress.Dispose();
        sizeMiB.Dispose();
        error.Dispose();
        stage.Dispose();
        base.OnDestroy();
    }
}

/// <summary>What the scene loader drives while a scene bundle downloads.</summary>
public interface IDownloadIndicator
{
    void Show();
    void ShowError();
    void Hide();
}
