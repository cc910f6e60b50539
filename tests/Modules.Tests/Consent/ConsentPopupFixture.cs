using QModules.UserConsent;

namespace Modules.Tests.Consent;

/// <summary>A popup with no looks: tests close it by calling <see cref="AUserConsentPopup.Close"/>.</summary>
public sealed class BarePopup : AUserConsentPopup;

/// <summary>
/// Resource files of a consent set-up without UI: a bare canvas, one bare popup for both questions, the
/// tracker, the settings under "User Consent/Settings" and variants of them that miss one piece each.
/// </summary>
public static class ConsentPopupFixture
{
    public const string NO_CANVAS = "Fixture/Settings Without Canvas";
    public const string NO_POPUPS = "Fixture/Settings Without Popups";
    public const string NO_TRACKER = "Fixture/Settings Without Tracker";

    public static IReadOnlyDictionary<string, string> Files { get; } = new Dictionary<string, string>
    {
        ["Fixture/Canvas.template.json"] =
            """{"name":"Fixture Canvas","components":[{"type":"Engine.Ui.Canvas"}],"children":[{"name":"Backdrop"}]}""",
        ["Fixture/Popup.template.json"] =
            $$"""{"name":"Popup","components":[{"type":"{{typeof(BarePopup).FullName}}"}]}""",
        ["Fixture/Tracker.json"] = """{"$type":"QModules.UserConsent.UserConsentTracker"}""",
        ["User Consent/Settings.json"] = Settings("Fixture/Canvas", "Fixture/Popup", "Fixture/Tracker"),
        [NO_CANVAS + ".json"] = Settings("", "Fixture/Popup", "Fixture/Tracker"),
        [NO_POPUPS + ".json"] = Settings("Fixture/Canvas", "", "Fixture/Tracker"),
        [NO_TRACKER + ".json"] = Settings("Fixture/Canvas", "Fixture/Popup", null),
    };

    private static string Settings(string canvas, string popup, string? tracker) =>
        $$"""
        {
          "$type": "QModules.UserConsent.UserConsentSettings",
          "m_canvas": "{{canvas}}",
          "m_legalTermsPopup": "{{popup}}",
          "m_personalizedAdsPopup": "{{popup}}",
          "m_tracker": {{(tracker is null ? "null" : $"\"{tracker}\"")}}
        }
        """;
}
