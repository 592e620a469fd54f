using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.Share;

public enum ShareOutcome
{
    Shared,
    Cancelled,
    Failed
}

/// <summary>How a share ended; <see cref="Location"/> is where the desktop stand-in put the picture (empty otherwise).</summary>
public sealed record ShareResult(ShareOutcome Outcome, string Location = "", string Error = "");

/// <summary>What the app asked to share and where the sheet pops up (tablets anchor it at the last touch).</summary>
public sealed record ShareRequest(Texture2D Image, string Text, Vector2 Anchor, string? FileName);

/// <summary>
/// The system share sheet for one picture and one text. The completion always arrives in a later frame on the main
/// thread, as the real sheet closes only after the user has chosen. On desktop the default target saves the picture
/// into the data folder's "Shared" folder (see <see cref="SharedFolder"/>); hosts and tests may replace it.
/// </summary>
public static class ShareSheet
{
    /// <summary>Carries out a share and returns how it went; runs on the main thread.</summary>
    public static Func<ShareRequest, ShareResult> Target { get; set; } = SharedFolder.Save;

    /// <summary>Opens the sheet; <paramref name="fileName"/> suggests a name where the target keeps files.</summary>
    public static void Share(Texture2D image, string text, Action<ShareResult>? onCompleted, string? fileName = null)
    {
        var world = World.Current;
        ShareResult result;
        if (!EngineObject.IsAlive(image))
        {
            result = new ShareResult(ShareOutcome.Failed, Error: "There is no picture to share.");
        }
        else
        {
            try
            {
                result = Target(new ShareRequest(image, text ?? "", LastTouchPosition(), fileName));
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                result = new ShareResult(ShareOutcome.Failed, Error: ex.Message);
            }
        }
        if (onCompleted is not null) world.Dispatcher.Post(() => onCompleted(result));
    }

    // The desktop turns the mouse into the primary touch, so the pointer's last position is the last touch.
    private static Vector2 LastTouchPosition() =>
        Input.TouchCount > 0 ? Input.GetTouch(0).Position : new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
}
