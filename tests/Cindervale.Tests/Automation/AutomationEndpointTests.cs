/*
 * Sends requests to the automation endpoint over a headless play scene and checks both the JSON
 * answers and what happened in the game. AutomationFixture owns the scene and the endpoint: Ok
 * expects success, Call also hands back refusals, and the tests settle the board or run frames
 * before they look at the outcome. Input routes are checked by their effect on the board, the
 * popups or an InputProbe component that notes text and keys each frame. The last test submits
 * requests without waiting and steps the frames itself to prove that they are served in turn.
 */
using System.Numerics;
using System.Text.Json;
using Cindervale.automation;
using Cindervale.Engine;
using Cindervale.scenes;

namespace Cindervale.Tests.Automation;

/// <summary>
/// The endpoint's routes on the real play scene, headless: what a script lists, and its taps,
/// drags, typing and back key reaching the game through the pointer and key routing.
/// </summary>
public sealed class AutomationEndpointTests : IDisposable
{
    // two 5s with a gap between them, and a pair of 2s so that no row rises by itself
    readonly AutomationFixture f = new("5 . 5 . 2 2");

    public void Dispose() => f.Dispose();

    // paths come from the objects, so a change of the screen's layout leaves these tests standing
    string Board => SceneElements.PathOf(f.play.board.sceneObject);
    /// <summary>
    /// Looked up by name in the world, so the button must exist by the time the property is read.
    /// </summary>
    string Drop => SceneElements.PathOf(f.world.Find("DropButton")!);
    /// <summary>
    /// Resolved anew on each read, because the path belongs to the block lying at that cell now. A
    /// test that moves the block has to keep the path beforehand.
    /// </summary>
    string BlockAt(int x, int y) => SceneElements.PathOf(f.play.At(x, y).sceneObject);
    string Warning => SceneElements.PathOf(f.play.board.warning);

    [Fact]
    public void TheListingNamesWhatIsOnScreenWithItsRectInBothSpaces()
    {
        var listing = f.Ok("GET", "/elements");

        var drop = AutomationFixture.Element(listing, Drop);
        Assert.Equal("DropButton", drop.GetProperty("name").GetString());
        Assert.Equal("Button", drop.GetProperty("kind").GetString());
        Assert.Equal("DROP", drop.GetProperty("text").GetString());
        Assert.True(drop.GetProperty("active").GetBoolean());
        Assert.True(drop.GetProperty("interactable").GetBoolean());
        // built 140 x 88 centred 555 units below the canvas centre; headless, a window pixel is a canvas pixel (y down)
        Assert.Equal((290.0, 41.0, 140.0, 88.0), Rect(drop.GetProperty("layout")));
        // The canvas is 720 x 1280. In layout units y runs up: the centre is at 640 - 555 = 85, so
        // the lower edge is 85 - 44 = 41. In window pixels y runs down: 1280 - 41 - 88 = 1151.
        Assert.Equal((290.0, 1151.0, 140.0, 88.0), Rect(drop.GetProperty("window")));

        var block = AutomationFixture.Element(listing, BlockAt(0, 0));
        Assert.Equal(Board + "/Tile(0,0)/Block", BlockAt(0, 0));
        Assert.Equal("Block", block.GetProperty("kind").GetString());
        Assert.Equal("5", block.GetProperty("text").GetString());
        Assert.True(block.GetProperty("interactable").GetBoolean(), "a resting block takes a press");
        var tile = AutomationFixture.Element(listing, Board + "/Tile(1,0)");
        Assert.False(tile.GetProperty("interactable").GetBoolean(), "an empty tile has no pointer handler");

        // what is hidden is left out unless asked for
        var paths = Paths(listing);
        // The warning object exists but is inactive, so only the listing with all=1 may show it,
        // and that listing must be the longer one.
        Assert.DoesNotContain(Warning, paths);
        var all = f.Ok("GET", "/elements?all=1");
        var warning = AutomationFixture.Element(all, Warning);
        Assert.False(warning.GetProperty("active").GetBoolean());
        Assert.True(all.GetProperty("count").GetInt32() > listing.GetProperty("count").GetInt32());
    }

    [Fact]
    public void EveryListedPathIsUniqueAndLeadsBackToItsObject()
    {
        // the pool holds dozens of inactive blocks side by side, all named "Block"
        var all = f.Ok("GET", "/elements?all=1");
        var paths = Paths(all);
        Assert.Equal(paths.Count, paths.Distinct().Count());
        // Siblings with the same name are told apart by an index in brackets; without it the
        // pooled blocks would share a path and AtPath could not lead back to the right one.
        Assert.Contains(paths, p => p.EndsWith("/Block[1]", StringComparison.Ordinal));
        foreach (var p in paths)
        {
            var o = SceneElements.AtPath(f.world, p);
            Assert.True(o != null, $"{p} does not resolve");
            Assert.Equal(p, SceneElements.PathOf(o!));
        }
    }

    [Fact]
    public void ADragOntoAnEqualBlockMergesThemAndTheBoardAnswerShowsIt()
    {
        Assert.Equal("5 . 5 . 2 2", BottomRow(f.Ok("GET", "/board")));

        // Kept before the drag, since the merge empties this cell and the path could not be asked
        // for afterwards.
        var block = BlockAt(0, 0);
        var drag = f.Ok("POST", "/drag", $$"""{"from": "{{block}}", "to": "Tile(2,0)"}""");
        Assert.Equal(block, drag.GetProperty("took").GetString());
        // 200 units at 20 a frame: the press, ten moves and the release, each in its own frame
        Assert.Equal(12, drag.GetProperty("frames").GetInt32());

        f.play.Settle();
        var board = f.Ok("GET", "/board");
        // The dragged 5 left column 0 and merged into the one in column 2, which became a 6. The
        // 2s stay apart although they are equal neighbours: lying side by side does not merge
        // blocks.
        Assert.Equal(". . 6 . 2 2", BottomRow(board));
        Assert.True(board.GetProperty("stable").GetBoolean());
        Assert.Equal(5, board.GetProperty("score").GetInt32());
        Assert.Equal(f.play.tessary.currentScore, board.GetProperty("score").GetInt32());
    }

    [Fact]
    public void ADragThroughWaypointsLiftsABlockOverAnotherNumber()
    {
        // Clears the starting blocks and lets a frame pass before new ones are placed, so that the
        // board holds just the row under test.
        f.play.tessary.AbandonAll();
        f.play.host.Frame();
        f.play.Place("3 4 3 . 5 5");
        f.play.Settle();

        // straight along the row the 4 stops it; lifted a row, carried over and let go, it falls into the 3
        f.Ok("POST", "/drag", """{"from": "Tile(0,0)", "via": ["Tile(0,1)", "Tile(2,1)"], "to": "Tile(2,1)"}""");
        f.play.Settle();
        // The carried 3 dropped from row 1 onto the 3 at (2,0) and made a 4. The 4 at (1,0) was
        // passed over and is unchanged.
        Assert.Equal(". 4 4 . 5 5", BottomRow(f.Ok("GET", "/board")));
    }

    [Fact]
    public void ATapReachesAButtonThroughThePointerRouting()
    {
        int before = f.play.tessary.spawnCount;
        var tap = f.Ok("POST", "/tap", """{"element": "DropButton"}""");
        // The request gives a bare name, while the answer gives the full path of the object that
        // received the press.
        Assert.Equal(Drop, tap.GetProperty("took").GetString());
        Assert.Equal(3, tap.GetProperty("frames").GetInt32());
        f.play.Settle();
        // DROP raised a row: the 5s moved up a row
        Assert.Equal(before + 1, f.play.tessary.spawnCount);
        // The row pushed in from below is now the last one, so the starting row is the last but
        // one.
        Assert.Equal("5 . 5 . 2 2", f.play.Rows()[^2]);

        // a point in layout units is the same tap
        var at = SceneElements.Centre(f.play.parts.view.bottom.dropButton.sceneObject);
        f.Ok("POST", "/tap", $$"""{"x": {{at.X}}, "y": {{at.Y}}}""");
        f.play.Settle();
        Assert.Equal(before + 2, f.play.tessary.spawnCount);
    }

    [Fact]
    public void WhatCoversTheBoardTakesThePressAsItWouldAFinger()
    {
        // a full-canvas cover above the screen, as a popup's blocker is
        var cover = UiBuilder.Canvas(f.world, "Cover", new LayoutStyle(), 50);
        // The Button makes the image a pointer handler, so it takes the press itself and the
        // listing counts it as interactable.
        cover.Image("Blocker", new Vector2(720, 1280), new Color(0, 0, 0, 0.5f), raycastTarget: true).sceneObject.AddComponent<Button>();

        var listing = f.Ok("GET", "/elements");
        Assert.False(AutomationFixture.Element(listing, BlockAt(0, 0)).GetProperty("interactable").GetBoolean());
        Assert.False(AutomationFixture.Element(listing, Drop).GetProperty("interactable").GetBoolean());
        Assert.True(AutomationFixture.Element(listing, "Cover/Blocker").GetProperty("interactable").GetBoolean());

        var drag = f.Ok("POST", "/drag", $$"""{"from": "{{BlockAt(0, 0)}}", "to": "Tile(2,0)"}""");
        // The request still succeeds although the block never moved. A script has to compare
        // "took" with what it aimed at to learn that something lay in the way.
        Assert.Equal("Cover/Blocker", drag.GetProperty("took").GetString());
        f.play.Settle();
        Assert.Equal("5 . 5 . 2 2", BottomRow(f.Ok("GET", "/board")));
    }

    [Fact]
    public void TheBoardAnswerGivesEachCellsFaceStarAndLinks()
    {
        f.play.tessary.AbandonAll();
        f.play.host.Frame();
        f.play.Place("3 4 * . 7 7");
        // The link is made from one side only, yet both cells must list it: (0,0) names (1,0) and
        // (1,0) names (0,0).
        f.play.Link(0, 0, 1, 0);
        f.play.Settle();

        var board = f.Ok("GET", "/board");
        Assert.Equal(6, board.GetProperty("width").GetInt32());
        Assert.Equal(8, board.GetProperty("height").GetInt32());
        Assert.True(board.GetProperty("ready").GetBoolean());
        var cells = board.GetProperty("cells").EnumerateArray().ToList();
        Assert.Equal(48, cells.Count);
        // Cells come row by row from the bottom left, x running fastest over the 6 columns: (0,7)
        // is index 0 + 6 * 7 = 42, the left end of the top row. The 48 cells are 6 * 8.
        JsonElement Cell(int x, int y) => cells[x + 6 * y];

        Assert.Equal((0, 0, 3), (Cell(0, 0).GetProperty("x").GetInt32(), Cell(0, 0).GetProperty("y").GetInt32(), Cell(0, 0).GetProperty("face").GetInt32()));
        Assert.Equal([(1, 0)], Links(Cell(0, 0)));
        Assert.Equal([(0, 0)], Links(Cell(1, 0)));
        // A star has no number, so its face is null just as in an empty cell; only the "star"
        // field tells the two apart.
        Assert.Equal(JsonValueKind.Null, Cell(2, 0).GetProperty("face").ValueKind);
        Assert.True(Cell(2, 0).GetProperty("star").GetBoolean());
        Assert.Empty(Links(Cell(4, 0)));
        Assert.Equal(JsonValueKind.Null, Cell(3, 0).GetProperty("face").ValueKind);
        Assert.False(Cell(3, 0).GetProperty("star").GetBoolean());
        Assert.Equal(JsonValueKind.Null, Cell(0, 7).GetProperty("face").ValueKind);
        Assert.Equal("3 4 * . 7 7", BottomRow(board));
    }

    [Fact]
    public void TypingArrivesACharacterAFrameAndKeysAsPressAndRelease()
    {
        // The probe has to be in the world before the request, as it sees input only in the frames
        // that run while the request is served.
        var probe = f.world.CreateObject("Probe").AddComponent<InputProbe>();
        var typed = f.Ok("POST", "/type", """{"text": "héllo", "keys": ["Return", "backspace"]}""");
        Assert.Equal(5, typed.GetProperty("typed").GetInt32());
        // The probe adds one entry per frame with text, so five single letters mean five frames;
        // two letters in a frame would show as one longer entry. The accented letter counts as one
        // character.
        Assert.Equal(["h", "é", "l", "l", "o"], probe.texts);
        // Key names are matched without regard to case: "backspace" is given in lower case here.
        Assert.Equal([KeyCode.Return, KeyCode.Backspace], probe.keys);
        Assert.Equal(2, probe.releases);
    }

    [Fact]
    public void BackPressesTheBackKeyWhichThePlayScreenAnswersWithItsQuitConfirmation()
    {
        var probe = f.world.CreateObject("Probe").AddComponent<InputProbe>();
        f.Ok("POST", "/back");
        Assert.Equal([KeyCode.Escape], probe.keys);
        // The popup needs some frames to open, so the top of the stack is read once the manager is
        // stable, with two seconds of play as the limit.
        Assert.True(f.play.host.RunUntil(() => Cindervale.screens.SimplePopupManager.isStable, 2f));
        Assert.Equal("QuitPopupOnPlay", Cindervale.screens.SimplePopupManager.top?.name);
        // The back key only raises the question; the game must not have quit.
        Assert.Equal(0, f.quits);
    }

    [Fact]
    public void APopupOpensByItsNameWithItsParameterAndItsElementsAnswerByName()
    {
        var opened = f.Ok("POST", "/popup", """{"name": "QuitPopupOnPlay", "param": ["Restart", "Resume"]}""");
        Assert.Equal("QuitPopupOnPlay", opened.GetProperty("opened").GetString());
        Assert.Equal("QuitPopupOnPlay", Cindervale.screens.SimplePopupManager.top?.name);
        var names = f.Ok("GET", "/elements").GetProperty("elements").EnumerateArray()
            .ToDictionary(e => e.GetProperty("path").GetString()!, e => e.GetProperty("text").GetString());
        // The first entry of "param" became the label of the upper button.
        Assert.Equal("Restart", names["QuitPopupOnPlay/Window/Content/upBtn/Label"]);
        // open already: refused, the stack as it was
        var again = f.Call("POST", "/popup", """{"name": "QuitPopupOnPlay"}""");
        // A popup that is already open is answered with a conflict and not stacked a second time.
        Assert.Equal(409, again.status);
        f.Ok("POST", "/tap", """{"element": "downBtn"}""");
        // Waits until the closing popup has left the stack, so that the next one opens onto an
        // empty and stable stack.
        Assert.True(f.play.host.RunUntil(() => Cindervale.screens.SimplePopupManager.popupStack.Count == 0 && Cindervale.screens.SimplePopupManager.isStable, 2f));

        f.Ok("POST", "/popup", """{"name": "ContinuePopup", "param": 13}""");
        // The number shown is one above the parameter: 13 gives "14".
        Assert.Equal("14", f.Ok("GET", "/elements").GetProperty("elements").EnumerateArray()
            .First(e => e.GetProperty("name").GetString() == "maxNumberText").GetProperty("text").GetString());
        Assert.Equal(0, f.quits);
    }

    [Fact]
    public void TheProfileAnswersTheProfilesFieldsAndThePlayersStoredRecord()
    {
        f.world.settings.SetInt("bestScore", 1234);
        f.world.settings.SetInt("playCount", 7);
        // The level is a set of bit flags. Only the cheat flag is added to the default, so
        // IsEnableCheat reads true and IsAdTest false.
        Quorvane.Profile.SetUserLv(Quorvane.Profile.DEFAULT_USER_LV | Quorvane.Profile.ENABLE_CHEAT);
        var answer = f.Ok("GET", "/profile");
        Assert.Equal("Profile", answer.GetProperty("source").GetString());
        var profile = answer.GetProperty("profile");
        Assert.Equal(Quorvane.Profile.UUID, profile.GetProperty("UUID").GetString());
        Assert.Equal(Quorvane.Profile.DEFAULT_USER_LV | Quorvane.Profile.ENABLE_CHEAT, profile.GetProperty("UserLv").GetInt32());
        Assert.True(profile.GetProperty("IsEnableCheat").GetBoolean());
        Assert.False(profile.GetProperty("IsAdTest").GetBoolean());
        Assert.Equal(Quorvane.Profile.ToString(), profile.GetProperty("Summary").GetString());
        var record = answer.GetProperty("record");
        Assert.Equal(1234, record.GetProperty("bestScore").GetInt32());
        Assert.Equal(7, record.GetProperty("playCount").GetInt32());
        // This key was never stored, and the answer says null rather than 0, so a script can tell
        // a missing record from a count of zero.
        Assert.Equal(JsonValueKind.Null, record.GetProperty("totalTwentyCount").ValueKind);

        // The source can be replaced on a live endpoint, and the next request already answers from
        // the new one.
        f.endpoint.profile = new FixedProfile();
        Assert.Equal("fixed", f.Ok("GET", "/profile").GetProperty("source").GetString());
    }

    [Fact]
    public void HeadlessThereIsNoScreenshotAndARouteTableListsEveryRoute()
    {
        var shot = f.Call("GET", "/screenshot");
        // Without a window the route exists but cannot serve, so the answer is 503 with a reason.
        Assert.Equal(503, shot.status);
        Assert.Contains("headless", f.Json(shot).GetProperty("error").GetString());

        var routes = f.Ok("GET", "/routes").GetProperty("routes").EnumerateArray()
            .Select(r => r.GetProperty("method").GetString() + " " + r.GetProperty("path").GetString()).ToList();
        // The table is compared in order and in full, so a route added to the endpoint's own set
        // must be added here as well. The route mapped below comes after this check.
        Assert.Equal(["GET /routes", "GET /elements", "POST /tap", "POST /drag", "POST /type", "POST /back", "POST /popup", "GET /profile", "GET /board", "GET /wallet", "GET /shop", "GET /ads", "POST /ads", "GET /settings", "POST /settings", "GET /screenshot"], routes);

        // a later subsystem adds its route with one line
        f.endpoint.Map(new AutomationRoute("GET", "/gifts", _ => [AutomationResponse.Ok(w => w.WriteNumber("coin", 3))], "the gifts"));
        Assert.Equal(3, f.Ok("GET", "/gifts").GetProperty("coin").GetInt32());
    }

    [Fact]
    public void RequestsWaitTheirTurnAndAThrowingRouteAnswers500()
    {
        f.endpoint.Map(new AutomationRoute("GET", "/boom", _ => throw new InvalidOperationException("kaboom"), "fails"));
        // The exception becomes a 500 answer carrying its message, and the endpoint goes on to
        // serve the requests that follow.
        var boom = f.Call("GET", "/boom");
        Assert.Equal(500, boom.status);
        Assert.Contains("kaboom", boom.Text);

        // a drag and a board query queued together: the query is served after the drag's release
        var dragRoute = f.endpoint.FindRoute("POST", "/drag", out _)!;
        var boardRoute = f.endpoint.FindRoute("GET", "/board", out _)!;
        // Submitting only queues the request, and no frame runs until the loop below. Clone
        // detaches the element from its JsonDocument, so it does not depend on that document's
        // lifetime.
        var drag = f.endpoint.SubmitAsync(dragRoute, new AutomationRequest("POST", "/drag", new Dictionary<string, string>(),
            JsonDocument.Parse("""{"from": "Tile(0,0)", "to": "Tile(2,0)"}""").RootElement.Clone()));
        var board = f.endpoint.SubmitAsync(boardRoute, new AutomationRequest("GET", "/board", new Dictionary<string, string>(), JsonDocument.Parse("{}").RootElement));
        int frames = 0;
        // The limit of 100 frames turns a request that is never answered into a failed assertion
        // instead of an endless loop.
        while (!board.IsCompleted && frames < 100) { f.play.host.Frame(); frames++; }
        Assert.True(AutomationFixture.Answered(drag).IsSuccess);
        Assert.True(AutomationFixture.Answered(board).IsSuccess);
        // the frame that hands the drag over, then its twelve
        Assert.Equal(13, frames);
    }

    static (double, double, double, double) Rect(JsonElement r) =>
        (r.GetProperty("x").GetDouble(), r.GetProperty("y").GetDouble(), r.GetProperty("width").GetDouble(), r.GetProperty("height").GetDouble());

    /// <summary>
    /// A list rather than a set, so that repeated paths survive and the uniqueness test can find
    /// them.
    /// </summary>
    static List<string> Paths(JsonElement listing) =>
        listing.GetProperty("elements").EnumerateArray().Select(e => e.GetProperty("path").GetString()!).ToList();

    /// <summary>
    /// Rows are listed from the top down, so the last one is the row with y = 0.
    /// </summary>
    static string BottomRow(JsonElement board) => board.GetProperty("rows").EnumerateArray().Last().GetString()!;

    static List<(int, int)> Links(JsonElement cell) =>
        cell.GetProperty("links").EnumerateArray().Select(l => (l.GetProperty("x").GetInt32(), l.GetProperty("y").GetInt32())).ToList();

    sealed class FixedProfile : IProfileSource
    {
        /// <summary>
        /// Writes into an object the endpoint has already opened, so it adds properties only and
        /// neither starts nor ends the object.
        /// </summary>
        public void WriteFields(World world, Utf8JsonWriter json) => json.WriteString("source", "fixed");
    }
}

/// <summary>Records what the game's components see of typing and keys, frame by frame.</summary>
public sealed class InputProbe : Component
{
    public readonly List<string> texts = new();
    public readonly List<KeyCode> keys = new();
    public int releases;

    protected override void Update()
    {
        var input = world.input;
        // inputString holds what was typed in this frame, and an empty one adds no entry, so the
        // list shows how the text was spread over the frames.
        if (input.inputString.Length > 0) texts.Add(input.inputString);
        foreach (var k in Enum.GetValues<KeyCode>())
        {
            if (input.GetKeyDown(k)) keys.Add(k);
            if (input.GetKeyUp(k)) releases++;
        }
    }
}
