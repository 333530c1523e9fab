/*
 * Drives a player's own SVG pictures from file to finished level: dropped on the window or
 * imported directly, kept in the profile, listed on the gallery screen, played, or refused with a
 * toast. Scene tests step a headless fixture bound to the profile through OnProfile, while the
 * last three call the importer, icon renderer and id functions without a scene. Dropped files pass
 * through the static PictureInbox, so those tests step the host until it has a result before they
 * look at the level, the toast or the list.
 */
using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.UI;

namespace InkBloom.Tests.Level;

public sealed class MyPicturesTests() : ProfileTests("inkbloom-pictures-")
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Level", "PlainPictures", name);

    /// <summary>
    /// The copy's name matters as much as its content, since the displayed name comes from it:
    /// "Sunny Day.svg" is shown as SUNNY DAY. File.Copy throws when the target exists, so a test
    /// can use each name only once.
    /// </summary>
    private string Copy(string fixture, string asName)
    {
        string path = Path.Combine(Folder, asName);
        File.Copy(Fixture(fixture), path);
        return path;
    }

    /// <summary>
    /// Both conditions are needed: a pending count of zero alone can also mean that nothing has
    /// arrived yet. A result says only that the file was looked at, not that its level is built, so
    /// callers step on for that.
    /// </summary>
    private static void WaitForPicture(PlaySceneFixture f)
        => Assert.True(f.Host.StepUntil(() => PictureInbox.Last is not null && PictureInbox.Pending == 0, TimeSpan.FromSeconds(30)), "the dropped file was never looked at");

    [Fact]
    public void A_dropped_svg_is_played_at_once_kept_and_left_for_the_players_own_level()
    {
        using var f = OnProfile(PlaySceneFixture.Playing(() => TinyLevels.Simple("numbered")));
        f.WaitForLevel();
        // Taken before the drop, so that the end of the test can show that winning an own picture
        // did not advance the numbered level.
        int level = PlaySceneFixture.Player.level;
        var numbered = f.Script.levelInstance;

        Input.DropFiles([Copy("filled-shapes.svg", "Sunny Day.svg")]);
        WaitForPicture(f);
        // Compares by reference with the instance taken before the drop, as the new level may be
        // built some steps after the inbox has finished.
        Assert.True(f.Host.StepUntil(() => f.Script.levelInstance != numbered, 60), "the picture was not built");
        Assert.Equal("SUNNY DAY", f.Script.playUIController!.textLevel!.Value);
        // Its own icon, made from the picture, in the top bar.
        Assert.NotNull(f.Script.levelInstance!.icon);
        Assert.Same(f.Script.levelInstance.icon, f.Script.playUIController!.iconImage!.Sprite);
        // Three areas tell the dropped picture from the numbered level, which has one; the last
        // check of this test relies on the same difference.
        Assert.Equal(3, f.Script.colorAreaInstances.Count);
        var kept = Assert.Single(MyPictures.List());
        Assert.Equal("SUNNY DAY", kept.Name);
        // The source SVG is kept beside the template under the same base name, so only the
        // extension changes.
        Assert.True(File.Exists(Path.ChangeExtension(kept.TemplatePath, ".svg")), "the file itself was not kept");
        Assert.NotNull(MyPictures.Read(kept));

        // The bot plays it to the win through the finger, and presses next.
        var bot = new GameObject("Bot").AddComponent<AutoPlayer>();
        Input.PointerDrivenByCode = true;
        // At 60 steps a second this allows the bot four minutes of game time, 14,400 steps.
        Assert.True(f.Host.StepUntil(() => bot.Finished, 60 * 60 * 4), "the bot did not win the picture: " + bot.Describe());
        Assert.Equal(["100 % "], f.Wins);
        Assert.True(f.Host.StepUntil(() => f.Script.pictureTemplate is null && f.Script.levelInstance is not null, 60));
        // Back at the player's own level: an own picture is no numbered level.
        Assert.Equal(level, PlaySceneFixture.Player.level);
        Assert.Single(f.Script.colorAreaInstances);
    }

    /// <summary>Files that give nothing to play, and a word of what the player is told.</summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "broken.svg", "broken.svg", "cannot be played" },
        { "empty.svg", "empty.svg", "nothing to draw" },
        { "open-lines-only.svg", "lines.svg", "nothing to colour" },
        { "filled-shapes.svg", "photo.png", "Only SVG pictures" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_gives_nothing_to_play_is_told_in_the_window_and_the_level_goes_on(string fixture, string asName, string told)
    {
        using var f = OnProfile(PlaySceneFixture.Playing(() => TinyLevels.Simple("numbered")));
        f.WaitForLevel();
        var numbered = f.Script.levelInstance;
        // In the last row the content is the same picture that plays in the test above; only the
        // .png name differs, so that refusal hangs on the extension and not on the drawing.
        Input.DropFiles([Copy(fixture, asName)]);
        WaitForPicture(f);
        // Gives a level swap five more steps to show itself; without them the reference check
        // below could pass too early.
        f.Host.Step(5);
        Assert.False(PictureInbox.Last!.Value.Playable);
        Assert.Contains(told, Toast.Current!.Message);
        Assert.True(Toast.Current.IsShowing);
        Assert.Same(numbered, f.Script.levelInstance);
        Assert.Empty(MyPictures.List());
    }

    [Fact]
    public void A_kept_picture_is_played_again_from_the_list_and_a_spoilt_one_says_so()
    {
        var kept = MyPictures.Import(Copy("holes.svg", "Rings.svg")).Picture!;
        var spoilt = MyPictures.Import(Copy("arcs.svg", "Arcs.svg")).Picture!;
        // Only the template is spoilt, after a good import, so the picture still has its entry but
        // can no longer be read.
        File.WriteAllText(spoilt.TemplatePath, "{ not json");
        using var f = OnProfile(PlaySceneFixture.Playing(() => TinyLevels.Simple("numbered")));
        f.WaitForLevel();
        var numbered = f.Script.levelInstance;

        // A failed start returns false and leaves the running level instance in place, so the same
        // scene can go on to play the good picture.
        Assert.False(f.Script.PlayMyPicture(spoilt));
        Assert.Contains("ARCS can no longer be played", Toast.Current!.Message);
        Assert.Same(numbered, f.Script.levelInstance);

        Assert.True(f.Script.PlayMyPicture(kept));
        f.Host.Step();
        Assert.Equal("RINGS", f.Script.playUIController!.textLevel!.Value);
        Assert.Equal(2, f.Script.colorAreaInstances.Count);
    }

    [Fact]
    public void The_gallery_screen_lists_the_kept_pictures_newest_first_and_a_tap_plays_one_in_place_of_a_gallery_picture()
    {
        var rings = MyPictures.Import(Copy("holes.svg", "Rings.svg")).Picture!;
        var spoilt = MyPictures.Import(Copy("arcs.svg", "Arcs.svg")).Picture!;
        File.WriteAllText(spoilt.TemplatePath, "{ not json");
        // The spoilt picture was written last and would otherwise head the list. Setting its
        // template five minutes back puts RINGS before ARCS, and it has to follow WriteAllText,
        // which renews the write time.
        File.SetLastWriteTimeUtc(spoilt.TemplatePath, DateTime.UtcNow.AddMinutes(-5));
        using var f = OnProfile(TinyGallery.Scene(() => TinyGallery.Picture("g", 3)));
        var popup = f.Popup();
        f.OpenGallery();

        Assert.True(popup.myPicturesHeading!.GameObject.ActiveInHierarchy);
        Assert.False(popup.myPicturesHint!.GameObject.ActiveSelf);
        Assert.Equal(["RINGS", "ARCS"], popup.myPictureTiles.Select(t => t.nameText!.Value));
        Assert.NotNull(popup.myPictureTiles[0].icon!.Sprite);
        // An unreadable template gives no icon, yet its tile stays in the row and can be tapped.
        Assert.Null(popup.myPictureTiles[1].icon!.Sprite);
        // The row lies under the gallery's tiles, inside the list that scrolls.
        var galleryBottom = f.Tile("g").GetComponent<RectTransform>()!.AnchoredPosition.Y - GalleryScreenBuilder.TileSize.Y / 2f;
        // Positions are tile centres with Y growing upwards, so half a height is added for a top
        // edge and subtracted for a bottom edge. A tile 100 high centred at -300 reaches from -250
        // to -350.
        Assert.True(popup.myPictureTiles[0].GetComponent<RectTransform>()!.AnchoredPosition.Y + GalleryScreenBuilder.MyTileSize.Y / 2f < galleryBottom);
        // The content must be at least as high as the row's bottom edge is deep: an edge at -350
        // needs a height of 350 or more, or the row could not be scrolled fully into view.
        Assert.True(popup.contentViewport!.SizeDelta.Y >= -(popup.myPictureTiles[0].GetComponent<RectTransform>()!.AnchoredPosition.Y - GalleryScreenBuilder.MyTileSize.Y / 2f));

        // From a gallery picture in play, back to the list.
        f.Choose("g");
        f.Tap(popup.buttonBackToMain!);
        Assert.True(f.Host.StepUntil(f.ListShown, 60));

        // Tapping the spoilt tile must change nothing but the toast: the list stays open and the
        // gallery picture stays in play.
        f.Tap(popup.myPictureTiles[1].button!);
        Assert.Contains("ARCS can no longer be played", Toast.Current!.Message);
        Assert.True(f.ListShown());
        Assert.True(f.Script.IsGalleryPlay);

        f.Tap(popup.myPictureTiles[0].button!);
        Assert.True(f.Host.StepUntil(() => !popup.screenGroup!.GameObject.ActiveSelf, 60), "the screen did not close");
        // Starting an own picture ends gallery play, so the top bar has to be back and the
        // gallery's canvas gone.
        Assert.False(f.Script.IsGalleryPlay);
        Assert.Equal("RINGS", f.Script.playUIController!.textLevel!.Value);
        Assert.Equal(2, f.Script.colorAreaInstances.Count);
        Assert.True(f.Script.playUIController!.topBarGroup!.GameObject.ActiveSelf);
        Assert.False(popup.canvasGameplayGallery!.GameObject.ActiveSelf);
        Assert.Equal(rings.Name, f.Script.pictureName);
        // Opening and closing the screen again keeps the picture: no reload for a gallery picture long gone.
        f.OpenGallery();
        f.Tap(popup.buttonClose!);
        Assert.True(f.Host.StepUntil(() => !popup.screenGroup!.GameObject.ActiveSelf, 60));
        Assert.Equal(0, f.Reloads);
        Assert.Equal("RINGS", f.Script.playUIController!.textLevel!.Value);
    }

    [Fact]
    public void With_no_picture_kept_the_row_says_how_to_add_one_and_a_file_dropped_meanwhile_joins_it()
    {
        using var f = OnProfile(TinyGallery.Scene(() => TinyGallery.Picture("g", 3)));
        var popup = f.Popup();
        f.OpenGallery();
        Assert.Empty(popup.myPictureTiles);
        Assert.True(popup.myPicturesHint!.GameObject.ActiveInHierarchy);
        Assert.Contains("SVG", popup.myPicturesHint.Value);

        // Dropped while the screen is open: the tiles and the hint must update without the list
        // being opened again.
        Input.DropFiles([Copy("filled-shapes.svg", "Sunny Day.svg")]);
        WaitForPicture(f);
        Assert.Equal(["SUNNY DAY"], popup.myPictureTiles.Select(t => t.nameText!.Value));
        Assert.False(popup.myPicturesHint.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_same_file_imported_twice_is_one_picture()
    {
        string path = Copy("arcs.svg", "arcs.svg");
        var first = MyPictures.Import(path);
        var second = MyPictures.Import(path);
        Assert.NotNull(first.Picture);
        // Name and bytes are the same both times, so the id is too, and the second import lands on
        // the existing entry instead of adding one.
        Assert.Equal(first.Picture!.Id, second.Picture!.Id);
        Assert.Single(MyPictures.List());
    }

    [Fact]
    public void The_icon_is_the_finished_picture_on_a_paper_tile()
    {
        var t = InkBloom.Level.Authoring.PlainPictureImporter.ImportFile(Fixture("filled-shapes.svg"), "icon").Template!;
        var icon = PictureIcon.Render(t, PictureIcon.DefaultSize);
        Assert.Equal((160, 160), (icon.Width, icon.Height));
        // Pixels lie row by row with y growing downwards, so At(80, 16) reads index 16 × 160 + 80
        // = 2640.
        Color At(int x, int y) => icon.Pixels[y * icon.Width + x];
        // Outside the rounded tile nothing; on its rim-free margin the paper; low in the picture the sky background.
        Assert.Equal(0f, At(1, 1).A);
        // Alpha is forced to 1 so that only the paper's colour is compared, not how opaque the
        // tile is there.
        Assert.Equal(Color.FromHex("#FBF8F1").ToHex(), At(80, 16).WithAlpha(1f).ToHex());
        Assert.Equal(Color.FromHex("#8FD3F4").ToHex(), At(80, 118).ToHex());
    }

    [Theory]
    [InlineData("Sunny Day", "my-sunny-day-", "SUNNY DAY")]
    [InlineData("a.b__c", "my-a-b-c-", "A B C")]
    [InlineData("日本", "my-", "MY PICTURE")]
    public void Ids_are_template_ids_and_names_read_back_from_them(string file, string idStart, string name)
    {
        // Runs of other characters become one hyphen, so "a.b__c" gives "my-a-b-c-" and reads back
        // as A B C. A name with no usable letters leaves just "my-" and falls back to MY PICTURE.
        // What follows the tested start is not part of the name; it is checked only through
        // IsValidId.
        string id = MyPictures.IdFor(file, [1, 2, 3]);
        Assert.StartsWith(idStart, id);
        Assert.True(LevelCatalogueLoader.IsValidId(id), id);
        Assert.Equal(name, MyPictures.NameOf(id));
    }
}
