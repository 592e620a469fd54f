namespace KalveroLens.App.Catalogue;

/// <summary>A side-menu entry that the catalogue can mark as chosen.</summary>
public interface ISideMenuButton
{
    void Select();
}

/// <summary>A side-menu heading that opens and closes the entries under it.</summary>
public interface ISideMenuAccordionButton
{
    void Expand();
    void Collapse();
}

/// <summary>A progress display that follows the download of one car.</summary>
public interface IPendingDownloadProgress
{
    /// <summary>The lower-case derivative id that the pending request's address contains.</summary>
    string PendingProgressName { get; set; }

    bool PendingModelNeedsDownload { get; set; }
}
