using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// The dialogs the event set-up needs from the screen stack. Texts are literal (not term keys); the screen
/// controller installs itself through <see cref="AppSettingsController.Dialogs"/> once it exists.
/// </summary>
public interface IEventSetupDialogs
{
    /// <summary>The restart dialog; it carries no action.</summary>
    void ShowRestartDialog(string title, string body);

    /// <summary>A one-button dialog; the action (when given) runs however the dialog is closed.</summary>
    void ShowDialogRaw(string title, string body, string confirmText, Action? confirmAction);

    /// <summary>A two-button question; <paramref name="onConfirm"/> runs only when the user picks the confirm button.</summary>
    void ShowConfirmDialog(string title, string body, string confirmText, string cancelText, Action onConfirm);
}

/// <summary>Used while no screen stack has installed its dialogs: logs each dialog and confirms nothing.</summary>
public sealed class LoggingEventSetupDialogs : IEventSetupDialogs
{
    public void ShowRestartDialog(string title, string body) =>
        DebugZDL.LogWarning(typeof(AppSettingsController), "dialog (no screen controller): " + title + "\n" + body);

    public void ShowDialogRaw(string title, string body, string confirmText, Action? confirmAction)
    {
        DebugZDL.LogWarning(typeof(AppSettingsController), "dialog (no screen controller): " + title + "\n" + body);
        confirmAction?.Invoke();
    }

    // Without a dialog nobody agreed, so nothing is deleted.
    public void ShowConfirmDialog(string title, string body, string confirmText, string cancelText, Action onConfirm) =>
        DebugZDL.LogWarning(typeof(AppSettingsController), "confirmation needs a dialog; nothing done: " + title + "\n" + body);
}
