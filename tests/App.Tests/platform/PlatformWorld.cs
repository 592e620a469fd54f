namespace KalveroLens.App.Tests.Platform;

/// <summary>A headless world with its own data folder, removed afterwards.</summary>
internal sealed class PlatformWorld() : AppTestWorld("kl-platform-tests-", dataAndShipped: false, logLevel: null)
{
    public string DataPath => DataDir;
}
