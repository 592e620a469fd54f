/*
 * Implements the dialog interface without any UI: show calls append a tuple to one list in call
 * order, and callbacks run before the call returns, so a test can assert straight afterwards.
 */
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Core.Settings;

/// <summary>Records the event set-up's dialogs and answers confirmations as told.</summary>
internal sealed class RecordingDialogs : IEventSetupDialogs
{
    public bool Confirm { get; set; } = true;

    public List<(string Kind, string Title, string Body, string Button)> Calls { get; } = new();

    public IEnumerable<string> Bodies(string kind) => Calls.Where(c => c.Kind == kind).Select(c => c.Body);

    public void ShowRestartDialog(string title, string body) => Calls.Add(("restart", title, body, ""));

    public void ShowDialogRaw(string title, string body, string confirmText, Action? confirmAction)
    {
        Calls.Add(("raw", title, body, confirmText));
        confirmAction?.Invoke();
    }

    public void ShowConfirmDialog(string title, string body, string confirmText, string cancelText, Action onConfirm)
    {
        // Recorded before the answer, so a dialog opened from onConfirm is listed after this one.
        Calls.Add(("confirm", title, body, confirmText));
        if (Confirm) onConfirm();
    }
}
