/*
 * Turns the analytics module's state and recent events into coloured console lines: first the
 * general facts, then a block each for Amplitude, Firebase and Adjust with a delivery line and the
 * newest events. CDeveloperConsole asks for the lines again at its refresh pace while the page is
 * shown and wraps them into rows, so nothing is cached here and each call reads the state anew.
 * The private helpers fix the colours and the culture-independent text that the blocks share.
 */
using System.Globalization;
using Ostrel.Analytics;
using QModules.Analytics;
using Sdks.Delivery;

namespace Ostrel.DevConsole;

/// <summary>The analytics state and the last events each service was handed, with their parameters.</summary>
public static class AnalyticsPage
{
    public static List<ConsoleLine> Lines(int eventsPerService)
    {
        var state = AnalyticsModule.GetState();
        var recent = AnalyticsModule.GetRecentEvents();
        // The install parameters read "received" even when the time-out flag is set too, since
        // that flag is looked at second.
        var lines = new List<ConsoleLine>
        {
            Heading("Analytics module"),
            Fact("Initialised", state.isInitialized ? "yes" : "no"),
            Fact("Session open", state.hasOpenSession ? "yes" : "no"),
            Fact("Pending events", Text(state.pendingEvents) + " (held until a session opens: " + Text(state.eventsBeforeSession) + ")"),
            Fact("Install parameters", state.installParametersReceived ? "received" : state.installParametersTimedOut ? "timed out" : "waiting"),
            Fact("Game events pass", AnalyticsService.IsInitialized ? "yes" : "no"),
            Fact("Usage data", AnalyticsModule.usageDataShared ? "shared" : "not shared (nothing is sent)"),
            ConsoleLine.Empty,
            Heading("Amplitude"),
            Delivery("Amplitude"),
        };
        foreach (var sent in Last(recent.amplitude, eventsPerService))
        {
            // A revenue event shows its purchase in place of its parameters, such as "gems x2 at
            // 4.99 USD"; the others list their event properties but only count the user
            // properties.
            var details = sent.Revenue is { } revenue
                ? $"{revenue.ProductId} x{Text(revenue.Quantity)} at {revenue.Price.ToString(CultureInfo.InvariantCulture)} USD"
                : Parameters(sent.EventProperties.Select(p => (p.Key, Text(p.Value)))) + $"  [{Text(sent.UserProperties.Count)} user properties]";
            lines.Add(Event(sent.EventType, details));
        }
        lines.Add(ConsoleLine.Empty);
        lines.Add(Heading("Firebase"));
        lines.Add(Delivery("Firebase"));
        foreach (var sent in Last(recent.firebase, eventsPerService))
        {
            lines.Add(Event(sent.Name, Parameters(sent.Parameters.Select(p => (p.Name, Text(p.Value))))));
        }
        lines.Add(ConsoleLine.Empty);
        lines.Add(Heading("Adjust"));
        lines.Add(Delivery("Adjust"));
        foreach (var sent in Last(recent.adjust, eventsPerService))
        {
            // Unlike in the Amplitude block, revenue goes in front of the parameters, not in their
            // place.
            var revenue = sent.Revenue is { } amount ? $"revenue {amount.ToString(CultureInfo.InvariantCulture)} {sent.Currency}  " : "";
            lines.Add(Event(sent.EventToken, revenue + Parameters(sent.CallbackParameters.Select(p => (p.Key, p.Value)))));
        }
        return lines;
    }

    /// <summary>Where the service's events go: "off" keeps them in the outbox on this machine.</summary>
    public static string DeliveryText(DeliveryStatus status)
    {
        // A missing back-off time prints as "?"; a state not named here takes the last arm and
        // shows its reason.
        var state = status.State switch
        {
            DeliveryState.Off => "off",
            DeliveryState.WaitingForConsent => "waiting for consent",
            DeliveryState.Sending => "sending",
            DeliveryState.BackingOff => "backing off until "
                + (status.BackingOffUntil?.ToUniversalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture) ?? "?") + " UTC (" + status.Reason + ")",
            _ => "stopped: " + status.Reason,
        };
        return status.State == DeliveryState.Off ? state : $"{state}; {Text(status.Sent)} sent, {Text(status.Waiting)} waiting";
    }

    private static ConsoleLine Delivery(string service)
    {
        // Without a current delivery the status is Off. With one, First throws unless a status
        // carries exactly this name, so the names passed in Lines must match the services' own.
        var status = AnalyticsDelivery.current?.Statuses().First(s => s.service == service).status ?? DeliveryStatus.Off;
        return Fact("Delivery", DeliveryText(status));
    }

    /// <summary>
    /// With 30 items and a count of 12 it skips 18; with 5 items the difference of -7 is raised to
    /// 0 and all are kept.
    /// </summary>
    private static IEnumerable<T> Last<T>(IReadOnlyList<T> items, int count) => items.Skip(Math.Max(0, items.Count - count));

    private static ConsoleLine Heading(string text) => new(text, ConsolePalette.Heading);

    private static ConsoleLine Fact(string name, string value) =>
        new([new ConsoleRun("  " + name + ": ", ConsolePalette.Detail), new ConsoleRun(value, ConsolePalette.Info)]);

    private static ConsoleLine Event(string name, string details) =>
        new([new ConsoleRun("  " + name + "  ", ConsolePalette.Info), new ConsoleRun(details, ConsolePalette.Detail)]);

    private static string Parameters(IEnumerable<(string Key, string Value)> parameters) =>
        "{" + string.Join(", ", parameters.Select(p => p.Key + ": " + p.Value)) + "}";

    /// <summary>
    /// The invariant culture keeps 1.5 from printing as "1,5" on some systems; strings and booleans
    /// take the last arm.
    /// </summary>
    private static string Text(object? value) => value switch
    {
        null => "null",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
