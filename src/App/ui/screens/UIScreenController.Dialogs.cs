using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

public partial class UIScreenController
{
    // Requests that arrive while their overlay is still up (shown, showing or hiding) wait here, so a dialog is
    // never lost behind a closing one and never shares its buttons with another.
    private readonly Dictionary<BaseUIScreen, Queue<Action>> _queuedDialogs = new();
    private ScreenControllerDialogs? _eventSetupDialogs;

    /// <summary>The first overlay that carries a <see cref="DialogUI"/>, or none.</summary>
    public BaseUIScreen? DialogOverlay => FindOverlayWith<DialogUI>();

    /// <summary>The first overlay that carries a <see cref="RestartDialogUI"/>, or none.</summary>
    public BaseUIScreen? RestartDialogOverlay => FindOverlayWith<RestartDialogUI>();

    /// <summary>Dialogs waiting for their overlay, over all dialog overlays.</summary>
    public int QueuedDialogCount => _queuedDialogs.Values.Sum(q => q.Count);

    /// <summary>Two-button dialog of term keys; confirm runs <paramref name="confirmAction"/>, then the dialog hides.</summary>
    public void ShowDialog(string titleTerm, string bodyTerm, string confirmTerm, string cancelTerm, Action? confirmAction)
    {
        var overlay = DialogOverlay;
        if (overlay is null) return;
        Request(overlay, () =>
        {
            var (confirm, cancel) = DialogActions(overlay, confirmAction);
            overlay.GetComponent<DialogUI>()?.SetTermData(titleTerm, bodyTerm, confirmTerm, cancelTerm, confirm, cancel);
        });
    }

    /// <summary>One-button dialog of term keys; every way of closing it runs <paramref name="confirmAction"/>.</summary>
    public void ShowDialog(string titleTerm, string bodyTerm, string confirmTerm, Action? confirmAction)
    {
        var overlay = DialogOverlay;
        if (overlay is null) return;
        Request(overlay, () =>
        {
            var (confirm, _) = DialogActions(overlay, confirmAction);
            overlay.GetComponent<DialogUI>()?.SetTermData(titleTerm, bodyTerm, confirmTerm, confirm);
        });
    }

    /// <summary>One-button dialog with literal texts (not translated).</summary>
    public void ShowDialogRaw(string title, string body, string confirmText, Action? confirmAction)
    {
        var overlay = DialogOverlay;
        if (overlay is null) return;
        Request(overlay, () =>
        {
            var (confirm, _) = DialogActions(overlay, confirmAction);
            overlay.GetComponent<DialogUI>()?.SetData(title, body, confirmText, confirm);
        });
    }

    /// <summary>
    /// One-button dialog with literal texts that stays up when its button runs <paramref name="action"/> (a retry):
    /// the owner closes it (<see cref="HideOverlayScreen(BaseUIScreen)"/>) once the action has worked, and a second
    /// failure finds it still standing instead of an empty box fading out and in again.
    /// </summary>
    public void ShowStandingDialogRaw(string title, string body, string buttonText, Action action)
    {
        var overlay = DialogOverlay;
        if (overlay is null) return;
        Request(overlay, () => overlay.GetComponent<DialogUI>()?.SetData(title, body, buttonText, action));
    }

    /// <summary>As the one-button standing dialog with two buttons; closing it runs <paramref name="cancelAction"/>.</summary>
    internal void ShowStandingDialogRaw(string title, string body, string confirmText, string cancelText, Action confirmAction, Action cancelAction)
    {
        var overlay = DialogOverlay;
        if (overlay is null) return;
        Request(overlay, () => overlay.GetComponent<DialogUI>()?.SetData(title, body, confirmText, cancelText, confirmAction, cancelAction));
    }

    /// <summary>Two-button dialog with literal texts; only confirm runs the action.</summary>
    internal void ShowDialogRaw(string title, string body, string confirmText, string cancelText, Action? confirmAction)
    {
        var overlay = DialogOverlay;
        if (overlay is null) return;
        Request(overlay, () =>
        {
            var (confirm, cancel) = DialogActions(overlay, confirmAction);
            overlay.GetComponent<DialogUI>()?.SetData(title, body, confirmText, cancelText, confirm, cancel);
        });
    }

    /// <summary>Two-button dialog with literal texts; cancel (also closing it) runs <paramref name="cancelAction"/>.</summary>
    internal void ShowDialogRaw(string title, string body, string confirmText, string cancelText, Action? confirmAction, Action? cancelAction)
    {
        var overlay = DialogOverlay;
        if (overlay is null) return;
        Request(overlay, () =>
        {
            var (confirm, cancel) = DialogActions(overlay, confirmAction, cancelAction);
            overlay.GetComponent<DialogUI>()?.SetData(title, body, confirmText, cancelText, confirm, cancel);
        });
    }

    /// <summary>The restart dialog: a title and a body, no action.</summary>
    public void ShowRestartDialog(string title, string body)
    {
        var overlay = RestartDialogOverlay;
        if (overlay is null) return;
        void Fill() => overlay.GetComponent<RestartDialogUI>()?.SetData(title, body);
        // It carries no action to mix up, and it is meant to stay up: a newer one replaces its texts.
        if (overlay.SceneObject.ActiveSelf && !IsOverlayHiding(overlay) && QueueOf(overlay).Count == 0)
        {
            Fill();
            return;
        }
        Request(overlay, Fill);
    }

    private bool IsOverlayHiding(BaseUIScreen overlay) => _overlayHides.TryGetValue(overlay, out var routine) && routine.IsRunning;

    private Queue<Action> QueueOf(BaseUIScreen overlay)
    {
        if (!_queuedDialogs.TryGetValue(overlay, out var queue)) _queuedDialogs[overlay] = queue = new Queue<Action>();
        return queue;
    }

    /// <summary>
    /// The overlay's two button actions: confirm runs the caller's action first, then both hide the overlay. Only
    /// the first press counts, so a second click while the overlay fades out runs nothing twice.
    /// </summary>
    private (Action Confirm, Action Cancel) DialogActions(BaseUIScreen overlay, Action? confirmAction, Action? cancelAction = null)
    {
        var closed = false;
        void Confirm()
        {
            if (closed) return;
            closed = true;
            try
            {
                confirmAction?.Invoke();
            }
            finally
            {
                HideOverlayScreen(overlay);
            }
        }
        void Cancel()
        {
            if (closed) return;
            closed = true;
            try
            {
                cancelAction?.Invoke();
            }
            finally
            {
                HideOverlayScreen(overlay);
            }
        }
        return (Confirm, Cancel);
    }

    private void Request(BaseUIScreen overlay, Action fill)
    {
        var queue = QueueOf(overlay);
        if (queue.Count == 0 && !overlay.SceneObject.ActiveSelf)
        {
            Present(overlay, fill);
            return;
        }
        queue.Enqueue(fill);
    }

    private void Present(BaseUIScreen overlay, Action fill)
    {
        fill();
        ShowOverlayScreen(overlay);
    }

    /// <summary>Each frame: the next waiting dialog of every overlay that has closed.</summary>
    private void ShowQueuedDialogs()
    {
        foreach (var (overlay, queue) in _queuedDialogs.ToArray())
        {
            if (queue.Count == 0) continue;
            if (!IsAlive(overlay))
            {
                _queuedDialogs.Remove(overlay);
                continue;
            }
            if (overlay.SceneObject.ActiveSelf) continue;
            Present(overlay, queue.Dequeue());
        }
    }

    private BaseUIScreen? FindOverlayWith<T>() where T : class
    {
        foreach (var overlay in _overlayScreensList)
            if (IsAlive(overlay) && overlay.GetComponent<T>() is not null) return overlay;
        return null;
    }

    // The event set-up shows its fixed-text dialogs through the app settings; a controller with dialog
    // overlays takes them over while it lives.
    private void InstallEventSetupDialogs()
    {
        if (DialogOverlay is null && RestartDialogOverlay is null) return;
        _eventSetupDialogs = new ScreenControllerDialogs(this);
        AppSettingsController.Dialogs = _eventSetupDialogs;
        _returnLinkDialog = (title, body, confirm, cancel, action) => ShowDialog(title, body, confirm, cancel, action);
        Wexmoor.Kalvero.Configuration.CarConfigRx.ConfirmDialog = _returnLinkDialog;
        _noticeDialog = (title, body, confirm) => ShowDialog(title, body, confirm, null);
        Wexmoor.Kalvero.Configuration.CarConfigRx.NoticeDialog = _noticeDialog;
    }

    private void UninstallEventSetupDialogs()
    {
        if (_eventSetupDialogs is not null && ReferenceEquals(AppSettingsController.Dialogs, _eventSetupDialogs)) AppSettingsController.Dialogs = null!;
        _eventSetupDialogs = null;
        if (_returnLinkDialog is not null && ReferenceEquals(Wexmoor.Kalvero.Configuration.CarConfigRx.ConfirmDialog, _returnLinkDialog))
            Wexmoor.Kalvero.Configuration.CarConfigRx.ConfirmDialog = null;
        _returnLinkDialog = null;
        if (_noticeDialog is not null && ReferenceEquals(Wexmoor.Kalvero.Configuration.CarConfigRx.NoticeDialog, _noticeDialog))
            Wexmoor.Kalvero.Configuration.CarConfigRx.NoticeDialog = null;
        _noticeDialog = null;
    }

    private Action<string, string, string, string, Action>? _returnLinkDialog;
    private Action<string, string, string>? _noticeDialog;

    private sealed class ScreenControllerDialogs(UIScreenController controller) : IEventSetupDialogs
    {
        public void ShowRestartDialog(string title, string body) => controller.ShowRestartDialog(title, body);

        public void ShowDialogRaw(string title, string body, string confirmText, Action? confirmAction) =>
            controller.ShowDialogRaw(title, body, confirmText, confirmAction);

        public void ShowConfirmDialog(string title, string body, string confirmText, string cancelText, Action onConfirm) =>
            controller.ShowDialogRaw(title, body, confirmText, cancelText, onConfirm);
    }
}
