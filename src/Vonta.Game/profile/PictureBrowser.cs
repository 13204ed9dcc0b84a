/*
 * Builds a hidden overlay panel and fills its grid with one button per subfolder or picture of the
 * current folder. Open reveals the panel and hands a folder to Show, which empties the grid, reads
 * the disk and adds buttons through Entry. A click on a folder, or on Up, runs Show again with
 * another path, while a click on a picture hides the panel and passes the path to the callback
 * given at construction. Folder is the shared state: Up starts from it, and it survives closing,
 * so a later Open can resume there. Disk reads run synchronously on the calling thread.
 */
using System.Numerics;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Platform;

namespace Vonta.Game.Profile;

/// <summary>
/// The game's own picture browser for the profile picture: a folder's subfolders and its PNG and
/// JPEG pictures as thumbnails, cut round as the picture will be shown; Up, and Cancel to leave
/// without choosing. Picking a picture hands its path to the profile screen, which checks the file.
/// </summary>
public sealed class PictureBrowser
{
    /// <summary>Thumbnails drawn per folder; further pictures are listed by name.</summary>
    public const int MaxThumbnails = 40;

    /// <summary>Entries shown per folder, so a huge folder does not stall the screen.</summary>
    public const int MaxEntries = 200;

    public PictureBrowser(GameEngine engine, UiNode parent, Action<string> picked)
    {
        _engine = engine;
        _picked = picked;
        root = parent.Add(new Panel("pictureBrowser") { BackgroundColor = MenuStyle.Dim }).Stretch();
        var card = root.Add(MenuStyle.Card("card")).Stretch(160, 100, 160, 60);
        card.Add(MenuStyle.Text("title", "picturebrowser_title_Text", 50)).Anchor(UiAnchor.Top, 1200, 70, 0, 20).Color = MenuStyle.Ochre;
        folderText = card.Add(MenuStyle.Text("folder", "", 30, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 1100, 50, 50, 96);
        // Folder paths are arbitrary text, so markup is off and a path containing tags shows as
        // written.
        folderText.RichText = false;
        folderText.Color = MenuStyle.Muted;
        status = card.Add(MenuStyle.Text("status", "", 34)).Anchor(UiAnchor.Top, 1200, 50, 0, 150);
        status.Color = MenuStyle.Muted;
        grid = card.Add(new ScrollView("grid")).Stretch(40, 150, 40, 150);
        grid.ScrollSensitivity = 240;
        grid.Content.LayoutGroup = new GridLayoutGroup { CellSize = new Vector2(220, 250), Spacing = new Vector2(18, 18), FitContent = true };
        upBtn = card.Add(MenuStyle.Button("pictureBrowserUpBtn", "picturebrowser_up_btn_Text", MenuStyle.PanelLight, OnClick_Up)).Anchor(UiAnchor.BottomLeft, 300, 100, 40, -30);
        cancelBtn = card.Add(MenuStyle.Button("pictureBrowserCancelBtn", "cancel_title_Text", MenuStyle.Terracotta, OnClick_Cancel)).Anchor(UiAnchor.BottomRight, 300, 100, -40, -30);
        // Starts hidden; the panel appears on the first Open.
        root.SetActive(false);
    }

    private readonly GameEngine _engine;
    private readonly Action<string> _picked;
    private int _shownFolders;
    public readonly Panel root;
    public readonly Label folderText, status;
    public readonly ScrollView grid;
    public readonly Button upBtn, cancelBtn;

    public bool IsOpen => root.ActiveSelf;
    public string Folder { get; private set; } = "";

    /// <summary>Where the browser opens: the user's pictures folder, else their home folder.</summary>
    public static string StartFolder()
    {
        // GetFolderPath gives an empty string when the system has no such folder, hence the length
        // test before each existence test. With neither folder present, the root of the drive
        // holding the program is used.
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (pictures.Length > 0 && Directory.Exists(pictures)) return pictures;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 0 && Directory.Exists(home) ? home : Path.GetPathRoot(AppContext.BaseDirectory) ?? "/";
    }

    /// <summary>
    /// Without an argument it returns to the last folder shown if that still exists, else to
    /// StartFolder. A folder passed in is not checked here; Show reports one it cannot read. Moving
    /// the panel to last sibling puts it after the other children of its parent.
    /// </summary>
    public void Open(string? folder = null)
    {
        root.SetAsLastSibling();
        root.SetActive(true);
        Show(folder ?? (Folder.Length > 0 && Directory.Exists(Folder) ? Folder : StartFolder()));
    }

    /// <summary>Lists a folder: its subfolders first, then its pictures, both by name.</summary>
    public void Show(string folder)
    {
        // Set before the folder is read, so after a failed read Up still leads out of the
        // unreadable folder. The path must not be empty, because GetParent throws on an empty
        // string and runs outside the try below.
        Folder = folder;
        folderText.ShowData(folder);
        grid.Content.ClearChildren();
        grid.ScrollOffset = Vector2.Zero;
        upBtn.Interactable = Directory.GetParent(folder) is not null;
        string[] folders, pictures;
        try
        {
            var dir = new DirectoryInfo(folder);
            // Enumeration is lazy, so ToArray has to stay inside the try: access errors surface
            // while the items are being read. Sorting comes before Take, so the cut keeps the
            // first names in order. The limit applies to subfolders and pictures separately, which
            // allows up to 400 buttons.
            folders = dir.EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).Select(d => d.FullName).Order(StringComparer.OrdinalIgnoreCase).Take(MaxEntries).ToArray();
            pictures = dir.EnumerateFiles().Where(f => IsPictureName(f.Name)).Select(f => f.FullName).Order(StringComparer.OrdinalIgnoreCase).Take(MaxEntries).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // The grid was already cleared, so an unreadable folder shows just this message and no
            // entries from the previous one.
            _engine.Log.Message("Picture browser cannot read " + folder + ": " + ex.Message);
            status.Show("picturebrowser_unreadable_Text");
            return;
        }
        _shownFolders = folders.Length;
        foreach (var f in folders) Entry(f, isFolder: true, thumbnail: false);
        // With 50 pictures, numbers 0 to 39 get a thumbnail and 40 to 49 a name alone.
        for (var i = 0; i < pictures.Length; i++) Entry(pictures[i], isFolder: false, thumbnail: i < MaxThumbnails);
        if (pictures.Length == 0) status.Show(folders.Length == 0 ? "picturebrowser_empty_Text" : "picturebrowser_no_pictures_Text");
        else status.Text = "";
    }

    /// <summary>
    /// Judges by extension, ignoring case; the file's content is not looked at.
    /// </summary>
    public static bool IsPictureName(string name) =>
        name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
        || name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);

    /// <summary>The entries shown now: subfolders, then pictures.</summary>
    public IReadOnlyList<Button> Entries => grid.Content.Children.OfType<Button>().ToList();

    public int FolderCount => _shownFolders;

    private void Entry(string path, bool isFolder, bool thumbnail)
    {
        // Counts the buttons already in the grid, folders included: after 3 folders the first
        // picture becomes "entry3" and its thumbnail "browse_3".
        var index = grid.Content.Children.Count;
        var b = grid.Content.Add(new Button("entry" + index) { BackgroundColor = isFolder ? MenuStyle.PanelLight : MenuStyle.Panel, CornerRadius = 18 });
        var name = b.Add(MenuStyle.Text("name", "", 26)).Anchor(UiAnchor.Bottom, 210, 56, 0, -4);
        name.RichText = false;
        name.ShowData(Path.GetFileName(path));
        if (isFolder)
        {
            // A folder: a plain tab-topped shape, no picture.
            var body = b.Add(new Panel("folderShape") { BackgroundColor = MenuStyle.Ochre, CornerRadius = 14, RaycastTarget = false }).Anchor(UiAnchor.Top, 150, 110, 0, 50);
            body.Add(new Panel("tab") { BackgroundColor = MenuStyle.Ochre, CornerRadius = 8, RaycastTarget = false }).Anchor(UiAnchor.TopLeft, 60, 30, 0, -18);
            b.OnClick += () => { SoundManager.instance?.Play_TapClip(); Show(path); };
            return;
        }
        var picture = b.Add(new Image("thumbnail") { RaycastTarget = false }).Anchor(UiAnchor.Top, 170, 170, 0, 12);
        // The flag is tested first, so files past the thumbnail limit are not opened. A picture
        // without a thumbnail keeps its name and stays clickable.
        if (thumbnail && Thumbnail(path, index) is { } shown) picture.ImageKey = shown.Key;
        else picture.SetActive(false);
        // The panel is hidden before the callback runs, so the callback finds the browser closed
        // and may open it again.
        b.OnClick += () =>
        {
            SoundManager.instance?.Play_TapClip();
            root.SetActive(false);
            _picked(path);
        };
    }

    /// <summary>
    /// Returns null for an empty file, one above the profile picture's size limit, or one that
    /// cannot be read, such as a file deleted since the listing. The size is checked before the
    /// bytes are loaded, so a huge file is not pulled into memory.
    /// </summary>
    private Picture? Thumbnail(string path, int index)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Length == 0 || info.Length > EditProfileController.MaxPictureBytes) return null;
            return new Picture("browse_" + index, File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void OnClick_Up()
    {
        SoundManager.instance?.Play_TapClip();
        // At a file system root there is no parent and the click changes nothing.
        if (Directory.GetParent(Folder) is { } parent) Show(parent.FullName);
    }

    /// <summary>
    /// Closes without calling the callback; Folder is kept for the next Open.
    /// </summary>
    public void OnClick_Cancel()
    {
        SoundManager.instance?.Play_TapClip();
        root.SetActive(false);
    }
}
