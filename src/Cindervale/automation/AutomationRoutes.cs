/*
 * Turns the automation endpoint's requests into queued input, popups and reports on a running
 * game. The endpoint maps Table when it is built, and its Pump calls the matching handler on the
 * main loop, between frames. Routes that act over several frames come in two halves: a plain
 * method that reads the JSON through Body and resolves its targets, and an iterator such as
 * TapSteps or DragSteps that yields null for each frame it needs and then the answer. Replies that
 * need no frame go through Answer. Body keeps the first problem found, so a handler must test its
 * error before it hands over to the iterator.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Cindervale.Engine;

namespace Cindervale.automation;

/// <summary>
/// The endpoint's routes. A new route is one line in <see cref="Table"/> and one handler; a
/// handler checks its whole request before it queues any input, and refuses with a 4xx.
/// </summary>
public static partial class AutomationRoutes
{
    /// <summary>
    /// The endpoint's constructor passes these to Map in this order, and Map drops an earlier route
    /// with the same method and path, so of two such lines here only the later would be served. The
    /// summaries are what GET /routes shows to callers.
    /// </summary>
    public static readonly AutomationRoute[] Table =
    {
        new("GET", "/routes", ListRoutes, "this list"),
        new("GET", "/elements", Elements, "the UI elements on screen (?all=1: inactive ones too)"),
        new("POST", "/tap", Tap, "press and release on an element or a point: {\"element\": ...} or {\"x\": ..., \"y\": ...}"),
        new("POST", "/drag", Drag, "press, move and release: {\"from\": ..., \"to\": ..., \"via\": [...], \"step\": layout units a frame}"),
        new("POST", "/type", TypeText, "type text and press keys: {\"text\": \"...\", \"keys\": [\"Return\"]}"),
        new("POST", "/back", Back, "press the back key"),
        new("POST", "/popup", OpenPopup, "open a popup by name: {\"name\": \"PausePopup\", \"param\": 9 or [\"Resume\", \"Quit\"]}"),
        new("GET", "/profile", Profile, "the player's record"),
        new("GET", "/board", BoardRoute.Board, "each cell's face and links"),
        new("GET", "/wallet", EconomyRoutes.WalletAnswer, "the wallet's items and counts, the coin balance, whether the player has paid"),
        new("GET", "/shop", EconomyRoutes.ShopAnswer, "the catalogue with prices and whether each entry is still offered"),
        new("GET", "/ads", AdsAnswer, "the ad manager: running, mode, what is loaded, the sandbox card on screen, the orders and zones"),
        new("POST", "/ads", AdsChange, "developers: {\"run\": mode} (stops, then runs with the mode: 273 all, 272 no banner), {\"stop\": true}, {\"banner\": \"show\" or \"hide\"}"),
        new("GET", "/settings", SettingsAnswer, "the player's switches: sound, reminders, highContrast, faceMarks"),
        new("POST", "/settings", SettingsChange, "turns switches as the settings popup does: {\"highContrast\": true, \"faceMarks\": true, \"sound\": ..., \"reminders\": ...}"),
        new("GET", "/screenshot", Screenshot, "a PNG of the 720 x 1280 canvas"),
    };

    /// <summary>Frames a tap holds the press by default: the game sees the press, then the release, as from a finger.</summary>
    public const int DefaultHoldFrames = 2;
    /// <summary>The most a drag moves the pointer in one frame, layout units: a whole cell in one frame would skip the cell between.</summary>
    public const float DefaultDragStep = 20f;
    /// <summary>
    /// Bounds how long one request can hold up the queue, since Pump serves one at a time. Drags
    /// and typing are counted and refused before they start, a tap's holdFrames is capped at it,
    /// and the popup wait gives up after it. At 60 frames a second 600 frames last 10 s, inside the
    /// endpoint's default answerTimeout of 30 s.
    /// </summary>
    public const int MaxFrames = 600;
    /// <summary>
    /// Counted in UTF-16 units, as string.Length does, so an emoji outside the basic plane takes
    /// two.
    /// </summary>
    public const int MaxTextLength = 1000;

    /// <summary>
    /// Wraps a finished answer as a one-step sequence. The endpoint's first MoveNext gets it in the
    /// same Pump call, so no frame passes. The response must not be null, because a null step means
    /// "wait a frame".
    /// </summary>
    static IEnumerable<AutomationResponse?> Answer(AutomationResponse r)
    {
        yield return r;
    }

    static IEnumerable<AutomationResponse?> ListRoutes(AutomationCall call) => Answer(AutomationResponse.Ok(w =>
    {
        w.WriteStartArray("routes");
        // Routes returns a copy taken under the endpoint's lock, so a Map call from another thread
        // cannot disturb this loop. A route that was replaced is listed last, as Map appends it.
        foreach (var r in call.endpoint.Routes)
        {
            w.WriteStartObject();
            w.WriteString("method", r.method);
            w.WriteString("path", r.path);
            w.WriteString("summary", r.summary);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }));

    // ---- GET /elements -----------------------------------------------------------------------

    static IEnumerable<AutomationResponse?> Elements(AutomationCall call)
    {
        bool all = false;
        // An absent argument means active elements only; a present one must be 1, true, 0 or false
        // in lower case, and anything else is refused instead of being read as false.
        if (call.request.query.TryGetValue("all", out var a))
        {
            if (a is "1" or "true") all = true;
            else if (a is not ("0" or "false")) return Answer(AutomationResponse.Error(400, $"?all= takes 1 or 0, not '{a}'"));
        }
        // A misspelt argument such as ?al=1 is refused, so the caller does not take the default
        // list for the one it asked for.
        foreach (var name in call.request.query.Keys)
            if (name != "all") return Answer(AutomationResponse.Error(400, $"unknown query argument '{name}' (only 'all')"));

        // Collected on the main loop between frames, and the answer below is written at once, so
        // the list and the rectangles describe the same moment.
        var list = SceneElements.Collect(call.world, all);
        var view = call.view;
        return Answer(AutomationResponse.Ok(w =>
        {
            var size = view.WindowSize;
            w.WriteStartObject("window");
            w.WriteNumber("width", size.X);
            w.WriteNumber("height", size.Y);
            w.WriteEndObject();
            w.WriteStartObject("canvas");
            w.WriteNumber("width", Camera.ReferenceWidth);
            w.WriteNumber("height", Camera.ReferenceHeight);
            w.WriteEndObject();
            w.WriteNumber("count", list.Count);
            w.WriteStartArray("elements");
            foreach (var (o, path) in list)
            {
                w.WriteStartObject();
                w.WriteString("name", o.name);
                w.WriteString("path", path);
                w.WriteString("kind", SceneElements.Kind(o));
                w.WriteBoolean("active", o.activeInHierarchy);
                w.WriteBoolean("interactable", SceneElements.Interactable(o));
                // Null means the element carries no text. The field is still written, as null, so
                // that each entry has the same shape.
                var text = SceneElements.TextOf(o);
                if (text != null) w.WriteString("text", text);
                else w.WriteNull("text");
                SceneElements.TryLayoutRect(o, out var r);
                w.WriteStartObject("layout");
                WriteRect(w, r.x, r.y, r.width, r.height);
                w.WriteEndObject();
                // window pixels are y-down: the rect's top-left is its layout top-left
                var tl = view.LayoutToWindow(new Vector2(r.xMin, r.yMax));
                // Layout y grows upwards and window y downwards, so the bottom edge (yMin) has the
                // larger window Y and br - tl gives a positive height.
                var br = view.LayoutToWindow(new Vector2(r.xMax, r.yMin));
                // Inside an element "window" is its rectangle in window pixels; the "window" at
                // the top of the answer is the size of the whole window.
                w.WriteStartObject("window");
                WriteRect(w, tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y);
                w.WriteEndObject();
                w.WriteStartArray("components");
                foreach (var c in o.Components)
                    if (c is not RectTransform) w.WriteStringValue(c.GetType().Name);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }));
    }

    static void WriteRect(Utf8JsonWriter w, float x, float y, float width, float height)
    {
        w.WriteNumber("x", Round(x));
        w.WriteNumber("y", Round(y));
        w.WriteNumber("width", Round(width));
        w.WriteNumber("height", Round(height));
    }

    /// <summary>
    /// One decimal is enough to aim by. Returning a double keeps the JSON short: the float 12.34 is
    /// written as 12.3. Exact halves go to the even digit, so 0.25 becomes 0.2.
    /// </summary>
    static double Round(float v) => Math.Round(v, 1);

    // ---- POST /tap and /drag -------------------------------------------------------------------

    static IEnumerable<AutomationResponse?> Tap(AutomationCall call)
    {
        var body = new Body(call.request.body);
        body.Allow("element", "x", "y", "holdFrames");
        // A bad value records an error and returns the default, so parsing can go on; the error
        // test further down is what stops the request.
        int hold = body.Int("holdFrames", DefaultHoldFrames, 1, MaxFrames);
        Target? target = null;
        if (body.error == null)
        {
            // Has only asks whether the field is present. With x but no y, Get returns an
            // undefined element for y and ResolvePoint refuses it, so half a point never becomes a
            // tap.
            if (body.Has("element") && (body.Has("x") || body.Has("y"))) body.Fail("give an element or a point (x, y), not both");
            else if (body.Has("element")) target = ResolveTarget(call.world, body.Get("element"), "element", body);
            else if (body.Has("x") || body.Has("y")) target = ResolvePoint(body.Get("x"), body.Get("y"), "the point", body);
            else body.Fail("give an element ({\"element\": \"path or name\"}) or a point ({\"x\": ..., \"y\": ...}) in layout units");
        }
        // The resolvers return null only after calling Fail, so an error accompanies a missing
        // target. Past this line target.Value can be read.
        if (body.error != null || target == null) return Answer(AutomationResponse.Error(body.status, body.error ?? "no target"));
        return TapSteps(call.world, target.Value, hold);
    }

    /// <summary>
    /// Presses, holds and releases at one point. The body first runs when the endpoint takes the
    /// first step, in the same Pump call as the checks in Tap, so no frame comes between check and
    /// press.
    /// </summary>
    static IEnumerable<AutomationResponse?> TapSteps(World world, Target target, int hold)
    {
        var input = world.input;
        input.PointerDown(target.point);
        yield return null;
        // Read after the first frame, since the press is only queued until a frame handles it, and
        // before the release, while the press is still held.
        string? took = TakerPath(input);
        // The yield after PointerDown was the first held frame, so hold - 1 remain. With the
        // default hold of 2 this waits once; the release then takes one more frame, 3 in all,
        // which is the hold + 1 reported.
        for (int i = 1; i < hold; i++) yield return null;
        input.PointerUp(target.point);
        yield return null;
        yield return AutomationResponse.Ok(w =>
        {
            WritePoint(w, "at", target.point);
            if (target.element != null) w.WriteString("element", target.element);
            if (took != null) w.WriteString("took", took);
            else w.WriteNull("took");
            w.WriteNumber("frames", hold + 1);
        });
    }

    /// <summary>
    /// Path of the object that took the press, with a UI element preferred over a collider; null
    /// when the press hit neither.
    /// </summary>
    static string? TakerPath(Input input)
    {
        var o = input.pressedUI ?? input.pressedCollider;
        return o == null ? null : SceneElements.PathOf(o);
    }

    static IEnumerable<AutomationResponse?> Drag(AutomationCall call)
    {
        var body = new Body(call.request.body);
        body.Allow("from", "to", "via", "step");
        // The lower bound of 1 keeps the later division by step away from zero and limits how many
        // moves a leg can need.
        float step = body.Float("step", DefaultDragStep, 1f, 400f);
        // Filled in travel order: from, the via points, then to. A target that fails to resolve is
        // left out, but it also sets the error, so a shortened list never reaches DragSteps.
        var points = new List<Target>();
        if (body.error == null)
        {
            if (!body.Has("from") || !body.Has("to")) body.Fail("a drag needs \"from\" and \"to\": each an element (path or name) or a point {\"x\": ..., \"y\": ...}");
            else
            {
                var from = ResolveTarget(call.world, body.Get("from"), "from", body);
                if (from != null) points.Add(from.Value);
                if (body.Has("via") && body.error == null)
                {
                    var via = body.Get("via");
                    if (via.ValueKind != JsonValueKind.Array) body.Fail("\"via\" must be a list of elements or points");
                    else
                    {
                        int i = 0;
                        foreach (var v in via.EnumerateArray())
                        {
                            if (body.error != null) break;
                            // The index goes into the name used in refusals, so a caller reads
                            // "via[1]" for the second stop.
                            var t = ResolveTarget(call.world, v, $"via[{i++}]", body);
                            if (t != null) points.Add(t.Value);
                        }
                    }
                }
                if (body.error == null)
                {
                    var to = ResolveTarget(call.world, body.Get("to"), "to", body);
                    if (to != null) points.Add(to.Value);
                }
            }
        }
        int moves = 0;
        if (body.error == null)
        {
            // Each leg takes its length divided by step, rounded up, and at least one move, so a
            // leg of length zero still costs a frame. From (0, 0) to (720, 1280) is about 1468.6
            // units: at step 20 that is 74 moves.
            for (int i = 1; i < points.Count; i++)
                moves += Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(points[i - 1].point, points[i].point) / step));
            // The 2 are the press and the release, one frame each. The same corner-to-corner drag
            // is 76 frames at step 20, but 1471 at step 1, which is refused.
            if (moves + 2 > MaxFrames) body.Fail($"the drag would take {moves + 2} frames; at most {MaxFrames} (take a longer \"step\")");
        }
        if (body.error != null) return Answer(AutomationResponse.Error(body.status, body.error));
        return DragSteps(call.world, points, step, moves);
    }

    static IEnumerable<AutomationResponse?> DragSteps(World world, List<Target> points, float step, int moves)
    {
        var input = world.input;
        input.PointerDown(points[0].point);
        yield return null;
        string? took = TakerPath(input);
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1].point;
            var b = points[i].point;
            // This must stay the same formula as the count in Drag. The frame limit was checked
            // against that count, and the answer reports it as moves + 2.
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
            for (int s = 1; s <= n; s++)
            {
                // Each position is computed from the leg's start, so rounding does not add up and
                // the last move (s = n) lands on b. From x 100 to 150 at step 20, n is 3 and x
                // goes 116.7, 133.3, 150. Without the float cast s / n would be 0 until the last
                // move.
                input.PointerMove(Vector2.Lerp(a, b, s / (float)n));
                yield return null;
            }
        }
        var end = points[^1].point;
        // The last move has already brought the pointer here and had its own frame, so the game
        // sees it at rest on the end point before the release.
        input.PointerUp(end);
        yield return null;
        yield return AutomationResponse.Ok(w =>
        {
            WritePoint(w, "from", points[0].point);
            WritePoint(w, "to", end);
            if (took != null) w.WriteString("took", took);
            else w.WriteNull("took");
            w.WriteNumber("frames", moves + 2);
        });
    }

    static void WritePoint(Utf8JsonWriter w, string name, Vector2 p)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x", Round(p.X));
        w.WriteNumber("y", Round(p.Y));
        w.WriteEndObject();
    }

    /// <summary>
    /// A resolved place to press, in layout units. The element is the full path found for an
    /// address, or null when the caller gave a bare point. Resolvers return it as nullable, where
    /// null means refused.
    /// </summary>
    readonly record struct Target(Vector2 point, string? element);

    /// <summary>An element address (string) or a point ({"x", "y"} in layout units); sets the error when it cannot be used.</summary>
    static Target? ResolveTarget(World world, JsonElement value, string what, Body body)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var address = value.GetString()!;
            // Find explains its own failure, and the status of its refusal is passed on, so
            // callers get the status it chose and not Body's default 400.
            var o = SceneElements.Find(world, address, out var refusal);
            if (o == null)
            {
                body.Fail($"{what}: {ErrorOf(refusal!)}", refusal!.status);
                return null;
            }
            // 409 and not 400: the address is right, but the game's present state does not allow
            // it, and the same request may work later.
            if (!o.activeInHierarchy)
            {
                body.Fail($"{what}: '{address}' is not active (not on screen)", 409);
                return null;
            }
            // a row of a scrolling list is scrolled into view first, as a person would
            if (o.parent?.GetComponentInParent<ScrollView>() is { } scroll)
            {
                // Both calls come before Centre is read, so the point is taken from where the row
                // stands after scrolling and not from where it was off view.
                scroll.Reveal(o);
                scroll.Place();
            }
            var p = SceneElements.Centre(o);
            if (!SceneElements.OnCanvas(p))
            {
                body.Fail($"{what}: the centre of '{address}' {SceneElements.Describe(p)} is outside the 720 x 1280 canvas", 409);
                return null;
            }
            return new Target(p, SceneElements.PathOf(o));
        }
        if (value.ValueKind == JsonValueKind.Object)
        {
            // Both start as undefined elements, so a field left out of the object is caught by the
            // kind check in ResolvePoint. If a name is given twice the last one counts.
            JsonElement x = default, y = default;
            foreach (var prop in value.EnumerateObject())
            {
                if (prop.Name == "x") x = prop.Value;
                else if (prop.Name == "y") y = prop.Value;
                else
                {
                    body.Fail($"{what}: unknown field '{prop.Name}' in a point (only x and y)");
                    return null;
                }
            }
            return ResolvePoint(x, y, what, body);
        }
        body.Fail($"{what} must be an element (path or name) or a point {{\"x\": ..., \"y\": ...}}, not {Kind(value)}");
        return null;
    }

    static Target? ResolvePoint(JsonElement x, JsonElement y, string what, Body body)
    {
        // The kinds are tested first because TryGetSingle throws on anything but a number. The
        // finite test matters because an oversized literal such as 1e39 parses successfully as
        // infinity.
        if (x.ValueKind != JsonValueKind.Number || y.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float fx) || !y.TryGetSingle(out float fy)
            || !float.IsFinite(fx) || !float.IsFinite(fy))
        {
            body.Fail($"{what} needs numbers x and y in layout units (0-720 across, 0-1280 up from the bottom)");
            return null;
        }
        var p = new Vector2(fx, fy);
        if (!SceneElements.OnCanvas(p))
        {
            // Keeps the default status 400: here the caller's own numbers are off the canvas,
            // unlike an element that happens to lie outside it, which gets 409.
            body.Fail($"{what} {SceneElements.Describe(p)} is outside the 720 x 1280 canvas");
            return null;
        }
        return new Target(p, null);
    }

    /// <summary>
    /// Reads the reason back out of a refusal's JSON so that it can be given a prefix such as
    /// "from: ". It expects a body made by AutomationResponse.Error, because GetProperty throws
    /// when there is no "error" field.
    /// </summary>
    static string ErrorOf(AutomationResponse r) => JsonDocument.Parse(r.body).RootElement.GetProperty("error").GetString() ?? "";

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Undefined => "missing",
        JsonValueKind.Array => "a list",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString().ToLowerInvariant(),
    };

    // ---- POST /type and /back ----------------------------------------------------------------

    static IEnumerable<AutomationResponse?> TypeText(AutomationCall call)
    {
        var body = new Body(call.request.body);
        body.Allow("text", "keys");
        string text = "";
        var keys = new List<KeyCode>();
        if (body.error == null && body.Has("text"))
        {
            var t = body.Get("text");
            if (t.ValueKind != JsonValueKind.String) body.Fail($"\"text\" must be a string, not {Kind(t)}");
            else if ((text = t.GetString()!).Length > MaxTextLength) body.Fail($"\"text\" is {text.Length} characters; at most {MaxTextLength}");
            else if (text.Any(char.IsControl)) body.Fail("\"text\" holds control characters; press keys such as Return or Backspace through \"keys\"");
        }
        if (body.error == null && body.Has("keys"))
        {
            var k = body.Get("keys");
            if (k.ValueKind != JsonValueKind.Array) body.Fail("\"keys\" must be a list of key names");
            else
                foreach (var item in k.EnumerateArray())
                {
                    // An item that is not a string becomes "", which TryParse rejects, so it falls
                    // into the same refusal; the message then shows the item itself.
                    var name = item.ValueKind == JsonValueKind.String ? item.GetString()! : "";
                    // Enum.TryParse also accepts digits and would turn "13" into whatever key has
                    // that value. The int.TryParse test refuses such input, and IsDefined refuses
                    // values that match no key.
                    if (!Enum.TryParse<KeyCode>(name, ignoreCase: true, out var code) || code == KeyCode.None || !Enum.IsDefined(code) || int.TryParse(name, out _))
                    {
                        body.Fail($"unknown key '{(item.ValueKind == JsonValueKind.String ? name : item.ToString())}'; keys: {string.Join(", ", Enum.GetNames<KeyCode>().Skip(1))}");
                        break;
                    }
                    keys.Add(code);
                }
        }
        if (body.error == null && text.Length == 0 && keys.Count == 0) body.Fail("give \"text\" to type or \"keys\" to press");
        // A character takes one frame and a key two, down and up, as TypeSteps spends them. 500
        // characters with 50 keys make 600 and pass; one key more makes 602 and is refused.
        if (body.error == null && text.Length + 2 * keys.Count > MaxFrames) body.Fail($"that is more than {MaxFrames} frames of typing");
        if (body.error != null) return Answer(AutomationResponse.Error(body.status, body.error));
        return TypeSteps(call.world, text, keys);
    }

    static IEnumerable<AutomationResponse?> TypeSteps(World world, string text, List<KeyCode> keys)
    {
        var input = world.input;
        // one character a frame, as a person's typing arrives
        foreach (var c in text)
        {
            input.TypeCharacter(c);
            yield return null;
        }
        // Each key is released before the next goes down, so keys are pressed in list order, after
        // the text, and cannot form a chord.
        foreach (var k in keys)
        {
            input.KeyDown(k);
            yield return null;
            input.KeyUp(k);
            yield return null;
        }
        yield return AutomationResponse.Ok(w =>
        {
            w.WriteNumber("typed", text.Length);
            w.WriteStartArray("keys");
            foreach (var k in keys) w.WriteStringValue(k.ToString());
            w.WriteEndArray();
        });
    }

    static IEnumerable<AutomationResponse?> Back(AutomationCall call)
    {
        var body = new Body(call.request.body);
        // With no names allowed, any field in the body is refused.
        body.Allow();
        if (body.error != null) return Answer(AutomationResponse.Error(body.status, body.error));
        return BackSteps(call.world);
    }

    /// <summary>
    /// Answers once the press has been handled, with the release queued for the next frame: the
    /// back key acts on its press, and the play screen's back quits the game before a later frame.
    /// </summary>
    static IEnumerable<AutomationResponse?> BackSteps(World world)
    {
        world.input.KeyDown(KeyCode.Escape);
        yield return null;
        world.input.KeyUp(KeyCode.Escape);
        yield return AutomationResponse.Ok(w => w.WriteString("key", nameof(KeyCode.Escape)));
    }

    // ---- POST /popup -------------------------------------------------------------------------

    /// <summary>
    /// Opens a registered popup with no close callback, as a developer tool would, and answers once
    /// it has faded in. The parameter is a whole number or two captions; the result popup needs a
    /// finished game and is refused.
    /// </summary>
    static IEnumerable<AutomationResponse?> OpenPopup(AutomationCall call)
    {
        var body = new Body(call.request.body);
        body.Allow("name", "param");
        if (body.error != null) return Answer(AutomationResponse.Error(body.status, body.error));
        var n = body.Get("name");
        if (n.ValueKind != JsonValueKind.String) return Answer(AutomationResponse.Error(400, "\"name\" must be a popup's name"));
        string name = n.GetString()!;
        if (!screens.SimplePopupManager.popupDict.ContainsKey(name)) return Answer(AutomationResponse.Error(404, $"no popup named '{name}'"));
        if (name == "ResultPopup") return Answer(AutomationResponse.Error(400, "ResultPopup opens only at the end of a game"));
        object? param = null;
        var p = body.Get("param");
        // A whole number is passed on as a boxed int and two strings as a (string, string) tuple.
        // A number such as 1.5 matches neither branch and is refused below. An explicit null
        // counts the same as no param.
        if (p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out int i)) param = i;
        else if (p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 2 && p[0].ValueKind == JsonValueKind.String && p[1].ValueKind == JsonValueKind.String)
            param = (p[0].GetString()!, p[1].GetString()!);
        else if (p.ValueKind != JsonValueKind.Undefined && p.ValueKind != JsonValueKind.Null)
            return Answer(AutomationResponse.Error(400, "\"param\" must be a whole number or two captions"));
        // PopupSteps pushes in the same Pump call, with no frame in between, so what is checked
        // here still holds when the popup is pushed.
        if (!screens.SimplePopupManager.isStable) return Answer(AutomationResponse.Error(409, "another popup is opening or closing"));
        // The whole stack is searched, not just the top. PopupSteps recognises its popup by name
        // alone, so it could not tell a second one from one already open.
        foreach (var e in screens.SimplePopupManager.popupStack)
            if (e.a.name == name) return Answer(AutomationResponse.Error(409, $"{name} is already open"));
        return PopupSteps(name, param);
    }

    static IEnumerable<AutomationResponse?> PopupSteps(string name, object? param)
    {
        screens.SimplePopupManager.PushPopup(name, param);
        // Waits until the manager is stable with this popup on top. The cap keeps a popup that
        // never settles from blocking the requests queued behind it; the answer is the same on
        // either way out.
        for (int f = 0; f < MaxFrames && !(screens.SimplePopupManager.isStable && screens.SimplePopupManager.top?.name == name); f++) yield return null;
        yield return AutomationResponse.Ok(w => w.WriteString("opened", name));
    }

    // ---- GET /profile and /screenshot ----------------------------------------------------------

    static IEnumerable<AutomationResponse?> Profile(AutomationCall call) =>
        Answer(AutomationResponse.Ok(w => call.endpoint.profile.WriteFields(call.world, w)));

    static IEnumerable<AutomationResponse?> Screenshot(AutomationCall call)
    {
        // Null is how a view says it has nothing to capture. A picture is returned as raw PNG
        // bytes, so unlike the JSON answers it carries no "ok" field; callers go by the status and
        // content type.
        var png = call.view.CapturePng();
        return Answer(png == null
            ? AutomationResponse.Error(503, "this game draws no window (headless); screenshots need the desktop game")
            : new AutomationResponse(200, "image/png", png));
    }

    /// <summary>A JSON body's fields, checked one by one; the first problem is kept as the refusal.</summary>
    sealed class Body
    {
        /// <summary>
        /// Must be a JSON object, as AutomationRequest.body promises: EnumerateObject and
        /// TryGetProperty throw on any other kind.
        /// </summary>
        readonly JsonElement root;
        public string? error;
        public int status = 400;

        public Body(JsonElement root) => this.root = root;

        public void Fail(string reason, int status = 400)
        {
            // The first failure wins, with its status. With an unknown field and a bad holdFrames
            // in one request, only the unknown field is reported.
            if (error != null) return;
            error = reason;
            this.status = status;
        }

        public void Allow(params string[] names)
        {
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(names, p.Name) < 0)
                {
                    Fail(names.Length == 0 ? $"this route takes no fields, not '{p.Name}'" : $"unknown field '{p.Name}' (takes {string.Join(", ", names)})");
                    return;
                }
        }

        public bool Has(string name) => root.TryGetProperty(name, out _);
        /// <summary>
        /// A missing field gives a default element whose kind is Undefined. Its value getters
        /// throw, so callers look at ValueKind first.
        /// </summary>
        public JsonElement Get(string name) => root.TryGetProperty(name, out var v) ? v : default;

        public int Int(string name, int fallback, int min, int max)
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            // TryGetInt32 refuses fractions, so 2.5 fails here as 0 or 601 would for a range of 1
            // to 600. Both bounds are inclusive.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max) return n;
            Fail(string.Create(CultureInfo.InvariantCulture, $"\"{name}\" must be a whole number from {min} to {max}"));
            return fallback;
        }

        public float Float(string name, float fallback, float min, float max)
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            // An oversized literal that parses as infinity is caught by the upper bound, so no
            // separate finite test is needed.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && f >= min && f <= max) return f;
            Fail(string.Create(CultureInfo.InvariantCulture, $"\"{name}\" must be a number from {min} to {max}"));
            return fallback;
        }
    }
}
