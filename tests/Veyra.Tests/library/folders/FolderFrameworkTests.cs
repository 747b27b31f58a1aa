using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Core.Util;
using Veyra.Library.Folders;

namespace Veyra.Tests.Library.Folders;

public class FolderFrameworkTests
{
    /// <summary>A storage whose rows a test sets; writing a path lists them.</summary>
    sealed class TableStorage : BasicStorage
    {
        public List<string> Rows = [];
        public int Listings;

        /// <summary>
        /// Raises started, swaps the rows, then raises finished. The rows must be in place before
        /// the last call, because listeners read them when they hear it.
        /// </summary>
        public override void UpdateDirectory()
        {
            Listings++;
            RaiseLoadStarted();
            // Each string serves as both name and path and is flagged as a folder, so a row "a"
            // shows up in the view with the full name "a".
            itemsInfos = Rows.Select(r => new BasicFileInfo(r, r, true)).ToList();
            RaiseLoadFinished();
        }
    }

    sealed class RecordingItem : BasicFolderItem
    {
        /// <summary>
        /// Static, so items in every test write to the same list; a test that reads it has to clear
        /// it first.
        /// </summary>
        public static List<string> Destroyed = [];
        protected override void OnDestroyed() => Destroyed.Add(info.fullName);
    }

    /// <summary>
    /// Puts storage, folder and view on one object and sets the item template before any rows
    /// exist. Callers step the world once before they set the first path.
    /// </summary>
    static (TableStorage Storage, GridFolderView View, List<string> Notices) Grid()
    {
        var o = new SceneObject("folder");
        var storage = o.Add<TableStorage>();
        o.Add<BasicFolder>();
        var view = o.Add<GridFolderView>();
        view.itemTemplate = new ObjectTemplate("item", (b, parent) =>
        {
            var item = b.Object("item", parent);
            b.Add<RecordingItem>(item);
            return item;
        });
        var notices = new List<string>();
        view.OnContentChanged += () => notices.Add("content");
        return (storage, view, notices);
    }

    /// <summary>
    /// Joins the full names in item order and marks a selected item with a star, so "a b* c" means
    /// that b alone is selected.
    /// </summary>
    static string Shown(GridFolderView view) =>
        string.Join(" ", view.folderItemsList.Select(i => i.Info.fullName + (i.State == FolderItemState.Selected ? "*" : "")));

    /// <summary>
    /// Trailing separators are dropped before the last name is taken, so "/a/b//" gives "b" and a
    /// bare "/" gives an empty name. The full name stays exactly as passed in.
    /// </summary>
    [Theory]
    [InlineData("/a/b//", true, "b", "/a/b//")]
    [InlineData("C:\\", true, "C", "C:\\")]
    [InlineData("/", true, "", "/")]
    [InlineData("Movies", false, "Movies", "Movies")]
    public void A_folder_row_shows_the_last_folder_name(string name, bool folder, string shortName, string fullName)
    {
        var row = new BasicFileInfo(name, folder ? name : "", folder);

        Assert.Equal((shortName, fullName, folder), (row.shortName, row.fullName, row.isFolder));
    }

    /// <summary>
    /// The range is cut to the list and not shifted: index -5 with count 10 covers -5 to 4, which
    /// leaves 0 to 4. A start at the end of the list, or a count of zero or less, gives no rows.
    /// </summary>
    [Theory]
    [InlineData(-5, 10, "0 1 2 3 4")]
    [InlineData(20, 5, "")]
    [InlineData(3, 0, "")]
    [InlineData(3, -2, "")]
    [InlineData(18, 5, "18 19")]
    public void A_page_of_rows_is_clamped_to_the_list(int index, int count, string rows)
    {
        using var world = TestWorld.Create();
        var storage = new SceneObject("s").Add<BasicStorage>();
        storage.itemsInfos = Enumerable.Range(0, 20).Select(i => new BasicFileInfo($"{i}", $"{i}", false)).ToList();

        Assert.Equal(rows, string.Join(" ", storage.GetItems(index, count).Select(r => r.fullName)));
    }

    [Fact]
    public void A_payload_gives_the_stored_value_or_the_default_and_copies_share_the_map()
    {
        var row = BasicFileInfo.CreateDefault();
        // Taken before the writes, so the values read through the copy show that both use one
        // dictionary.
        var copy = row;
        row.AdditionalPayload["progress"] = 0.5f;
        row.AdditionalPayload["name"] = "clip";

        Assert.Equal((0.5f, "clip", 0, 0f, null), (copy.TryGetPayload<float>("progress"), copy.TryGetPayload<string>("name"),
            row.TryGetPayload<int>("none"), row.TryGetPayload<float>("none"), row.TryGetPayload<string>("none")));
        // The value is stored as a float, and asking for an int throws instead of converting; only
        // a missing key falls back to the default.
        Assert.Throws<InvalidCastException>(() => row.TryGetPayload<int>("progress"));
    }

    [Fact]
    public void A_plain_storage_lists_files_then_folders_and_a_missing_folder_gives_no_rows_with_both_notices()
    {
        using var world = TestWorld.Create();
        using var dir = new TempFolder();
        dir.File("a.txt");
        dir.Folder("sub");
        var storage = new SceneObject("s").Add<BasicStorage>();
        var events = new List<string>();
        storage.OnLoadStarted += () => events.Add("started");
        storage.OnLoadFinished += () => events.Add($"finished {storage.GetAllItems().Length}");

        storage.Path = dir.Path;
        // Setting the same path again starts no second listing, which is why the events below hold
        // only two started and finished pairs.
        storage.Path = dir.Path;
        var rows = storage.GetAllItems();
        storage.Path = dir.PathOf("gone");

        Assert.Equal(["a.txt", "sub"], rows.Select(r => r.shortName));
        Assert.Equal([false, true], rows.Select(r => r.isFolder));
        Assert.Equal(["started", "finished 2", "started", "finished 0"], events);
    }

    [Fact]
    public void Two_loads_in_one_frame_give_one_notice_and_items_are_reused_by_position()
    {
        using var world = TestWorld.Create();
        var (storage, view, notices) = Grid();
        world.Step();
        // Earlier tests may have left entries in the static list.
        RecordingItem.Destroyed.Clear();

        storage.Rows = ["a", "b", "c"];
        storage.Path = "one";
        var first = view.folderItemsList.ToList();
        storage.Rows = ["a", "b", "c", "d", "e"];
        storage.Path = "two";
        world.Step();

        Assert.Equal("a b c d e", Shown(view));
        // The three items of the first load must be the very same objects after the second; only d
        // and e are new.
        Assert.Equal(first, view.folderItemsList.Take(3));
        Assert.Equal(["content"], notices);

        // Selection stays with the item, not with its row: b sits at position 1, so after the next
        // load y, reusing that item, is shown as selected.
        view.DoItemAction("b", "select");
        storage.Rows = ["x", "y"];
        storage.Path = "three";
        world.Step();

        Assert.Equal("x y*", Shown(view));
        // Going from five rows to two removes the surplus items from the end.
        Assert.Equal(["e", "d", "c"], RecordingItem.Destroyed);
    }

    /// <summary>
    /// An empty or unknown path selects nothing, and an id other than "select" leaves the item
    /// states alone.
    /// </summary>
    [Theory]
    [InlineData("select", "b", "a b* c")]
    [InlineData("select", "", "a b c")]
    [InlineData("select", "nowhere", "a b c")]
    [InlineData("open", "b", "a b c")]
    public void Select_marks_only_the_item_with_the_path(string id, string path, string shown)
    {
        using var world = TestWorld.Create();
        var (storage, view, _) = Grid();
        world.Step();
        storage.Rows = ["a", "b", "c"];
        storage.Path = "one";

        view.DoItemAction(path, id);

        Assert.Equal(shown, Shown(view));
    }

    [Fact]
    public void An_item_click_reaches_the_panel_as_view_path_and_id()
    {
        using var world = TestWorld.Create();
        var (storage, view, _) = Grid();
        world.Step();
        storage.Rows = ["a", "b"];
        storage.Path = "one";
        var actions = new List<string>();
        view.OnItemAction += (v, path, id) => actions.Add($"{v == view} {path} {id}");
        // The view goes on the second item's object, so its click has to come out with that item's
        // path, b.
        var itemView = ((Component)view.folderItemsList[1]).Object.Add<BasicFolderItemView>();
        world.Step();

        itemView.OnClick("open");

        Assert.Equal(["True b open"], actions);
    }

    [Fact]
    public void Drives_come_from_the_mount_root_when_the_watcher_first_reports()
    {
        using var world = TestWorld.Create();
        using var dir = new TempFolder();
        dir.Folder("media/user/USB STICK");
        dir.Folder("media/user/CARD");
        var o = new SceneObject("drives");
        var storage = o.Add<LocalDrivesStorage>();
        // Replaces the real mount points with a temporary root, and the short interval lets the
        // watcher report soon.
        storage.ListDrives = () => PathsHelper.CollectDrives([dir.PathOf("media/user")]);
        storage.IntervalMs = 20;
        o.Add<BasicFolder>();
        var view = o.Add<GridFolderView>();

        // Setting a path lists nothing here; rows appear only once the watcher has reported, and
        // the view's own path stays empty.
        storage.Path = "/ignored";
        Assert.Empty(storage.GetAllItems());
        Assert.True(world.StepUntil(() => storage.GetAllItems().Length == 2));
        dir.Folder("media/user/DISK");
        Assert.True(world.StepUntil(() => storage.GetAllItems().Length == 3));

        Assert.Equal(["CARD", "DISK", "USB STICK"], storage.GetAllItems().Select(r => r.shortName).Order());
        Assert.Equal("", view.Path);
    }

    [Fact]
    public void User_folders_come_from_the_user_dirs_file_without_the_library_root()
    {
        using var world = TestWorld.Create();
        using var dir = new TempFolder();
        string home = dir.Folder("home");
        // An absolute entry is used as it is, and $HOME becomes the home folder. Videos comes back
        // as Movies, while Documents and Pictures, absent from this file, fall back to folders
        // under home.
        dir.File("config/user-dirs.dirs", "XDG_DESKTOP_DIR=\"$HOME/Schreibtisch\"\nXDG_DOWNLOAD_DIR=\"/srv/dl\"\nXDG_VIDEOS_DIR=\"$HOME/Filme\"\n");
        var storage = new SceneObject("users").Add<UserPathsStorage>();
        storage.UserFolders = () =>
        {
            var folders = PathsHelper.BuildUserFolders(dir.PathOf("data"), home, dir.PathOf("config"));
            folders.Remove(PathsHelper.MediaLibraryPath);
            return folders;
        };

        // No path is set; one step is enough for this storage to list its folders.
        world.Step();

        Assert.Equal([("Documents", home + "/Documents"), ("Download", "/srv/dl"), ("Movies", home + "/Filme"), ("Pictures", home + "/Pictures")],
            storage.GetAllItems().Select(r => (r.shortName!, r.fullName)));
    }

    [Fact]
    public void A_list_file_is_read_again_only_for_a_new_path_and_a_bad_one_lists_nothing()
    {
        using var world = TestWorld.Create();
        using var dir = new TempFolder();
        using var log = new LogCapture();
        string file = dir.PathOf("favorites.xml");
        StringListFile.Write(file, ["/films/Holiday/", "/films/Work"]);
        var storage = new SceneObject("favs").Add<XMLStorage>();
        var finished = 0;
        storage.OnLoadFinished += () => finished++;

        storage.Path = file;
        storage.Path = file;
        var rows = storage.GetAllItems();
        File.WriteAllText(file, "<!DOCTYPE x [<!ENTITY a \"b\">]><ArrayOfString><string>&a;</string></ArrayOfString>");
        // A different path must come in between, or setting the file again would not read it. "/"
        // cannot be read as a list either, so it adds one finished notice and one of the two
        // warnings.
        storage.Path = "/";
        storage.Path = file;

        Assert.Equal(["Holiday", "Work"], rows.Select(r => r.shortName));
        Assert.Empty(storage.GetAllItems());
        Assert.Equal(3, finished);
        Assert.Equal(2, log.Warnings.Count(w => w.Contains(" : ")));
    }
}
