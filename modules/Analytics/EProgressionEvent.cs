namespace QModules.Analytics;

/// <summary>Progression milestones; the member names are the event names sent to Adjust.</summary>
public enum EProgressionEvent
{
    D3PROGRESSION_TOP_5 = 3005,
    D3PROGRESSION_TOP_20 = 3020,
    D3PROGRESSION_TOP_50 = 3050,
}
