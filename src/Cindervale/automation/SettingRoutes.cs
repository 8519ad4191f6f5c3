/*
 * Reads and changes the player's settings through the static members of Setting. A GET answers
 * with the current values, while a POST collects its fields into local variables, refuses the
 * request if any is bad, and only then assigns them. Both answers go through WriteSettings, so a
 * POST replies in the same form as a GET.
 */
using System.Text.Json;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.automation;

// GET and POST /settings: the player's switches, as the settings popup turns them
public static partial class AutomationRoutes
{
    /// <summary>
    /// A new switch needs its name here, a case in SettingsChange and a line in WriteSettings;
    /// without the case it would be accepted but change nothing.
    /// </summary>
    static readonly string[] SwitchNames = ["sound", "reminders", "highContrast", "faceMarks"];
    const string TextScaleName = "textScale";

    static IEnumerable<AutomationResponse?> SettingsAnswer(AutomationCall call)
    {
        // The loop returns on its first key, so any query argument at all gives a 400 naming it.
        foreach (var name in call.request.query.Keys)
            return Answer(AutomationResponse.Error(400, $"unknown query argument '{name}' (/settings takes none)"));
        return Answer(AutomationResponse.Ok(WriteSettings));
    }

    static IEnumerable<AutomationResponse?> SettingsChange(AutomationCall call)
    {
        var body = new Body(call.request.body);
        body.Allow([.. SwitchNames, TextScaleName]);
        var wanted = new Dictionary<string, bool>();
        foreach (var name in SwitchNames)
        {
            var v = body.Get(name);
            // Undefined means the field was left out, and that switch keeps its value. An explicit
            // null is a different kind and fails below.
            if (v.ValueKind == JsonValueKind.Undefined) continue;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) wanted[name] = v.GetBoolean();
            else body.Fail($"\"{name}\" must be true or false");
        }
        int? percent = null;
        var scale = body.Get(TextScaleName);
        if (scale.ValueKind != JsonValueKind.Undefined)
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. A
            // fraction such as 1.5 makes it return false and is refused.
            if (scale.ValueKind == JsonValueKind.Number && scale.TryGetInt32(out int p) && Array.IndexOf(Cindervale.ui.TextScale.Choices, p) >= 0) percent = p;
            else body.Fail($"\"{TextScaleName}\" must be one of {string.Join(", ", Cindervale.ui.TextScale.Choices)} (percent)");
        }
        if (body.error != null) return Answer(AutomationResponse.Error(body.status, body.error));
        // checked whole before any is written: a bad field turns none
        foreach (var (name, on) in wanted)
        {
            switch (name)
            {
                case "sound": Setting.isSfxOn = on; break;
                case "reminders": Setting.isNoticeOn = on; break;
                case "highContrast": Setting.isHighContrastOn = on; break;
                case "faceMarks": Setting.isFaceMarkOn = on; break;
            }
        }
        if (percent is { } chosen) Setting.textScale = chosen;
        // an open settings popup shows what was turned
        foreach (var open in SimplePopupManager.popupStack)
            if (open.a.GetComponent<Setting>() is { } popup) popup.ShowSwitches();
        return Answer(AutomationResponse.Ok(WriteSettings));
    }

    static void WriteSettings(Utf8JsonWriter w)
    {
        w.WriteBoolean("sound", Setting.isSfxOn);
        w.WriteBoolean("reminders", Setting.isNoticeOn);
        w.WriteBoolean("highContrast", Setting.isHighContrastOn);
        w.WriteBoolean("faceMarks", Setting.isFaceMarkOn);
        w.WriteNumber(TextScaleName, Setting.textScale);
        // The palette comes from the theme mode in force, not from the highContrast switch; any
        // mode other than HighContrast reads as "Dark".
        w.WriteString("palette", ThemeManager.CurrentMode is HighContrast ? "HighContrast" : "Dark");
    }
}
