using Engine;
using Engine.Timing;
using Sdks.Adjust;

namespace QModules.Analytics;

/// <summary>
/// What the attribution service reports about the install: the first attribution ("init") and the latest
/// ("act"), sent as user properties with every Amplitude event, plus conversion data, stored or simulated.
/// It also gates sending: events wait until an attribution has arrived or the start-up wait has run out.
/// </summary>
public sealed partial class InstallParameters : AUserData
{
    public const string PLAYER_PREFS_KEY = "Analytics_InstallParameters";

    private const string INIT_SUFFIX = "init";
    private const string ACT_SUFFIX = "act";

    // Set on construction as well, so that a stored record missing a member still has every part.
    [SerializeField] private FromAdjust m_adjustInit = new(INIT_SUFFIX);
    [SerializeField] private FromAdjust m_adjustAct = new(ACT_SUFFIX);
    [SerializeField] private AppsFlyerConversionData m_appsFlyerConversionData = new();
    [SerializeField] private bool m_haveBeenReceived;
    [SerializeField] private bool m_hasTimedOut;

    public bool haveBeenReceived => m_haveBeenReceived;

    public bool canBeSent => m_haveBeenReceived || m_hasTimedOut;

    public override void InitializeUserData()
    {
        m_adjustInit = new FromAdjust(INIT_SUFFIX);
        m_adjustAct = new FromAdjust(ACT_SUFFIX);
        m_appsFlyerConversionData = AppsFlyerConversionData.Load();
    }

    public override bool IsValid() => true;

    internal override bool NeedsEveryMember => true;

    /// <summary>Both snapshots and the conversion data are there: every event bound for Amplitude reads them.</summary>
    internal override bool IsReadable() =>
        m_adjustInit is { hasSuffix: true } && m_adjustAct is { hasSuffix: true } && m_appsFlyerConversionData is { hasLists: true };

    /// <summary>The first attribution ever fills both snapshots; every later one only the latest.</summary>
    public void UpdateWithAdjustAttribution(AdjustAttribution attribution)
    {
        if (!m_haveBeenReceived)
        {
            m_adjustInit.UpdateWithAdjustAttribution(attribution);
            m_haveBeenReceived = true;
        }
        m_adjustAct.UpdateWithAdjustAttribution(attribution);
        Save();
    }

    /// <summary>
    /// Polls once a second until an attribution has arrived or <paramref name="maxWaitTime"/> seconds have
    /// passed, rounded up to whole seconds. The timed-out flag is kept in memory only: the next attribution
    /// update stores it.
    /// </summary>
    public async Task WaitUntilCanBeSent(float maxWaitTime)
    {
        var limit = maxWaitTime * 1000f;
        var elapsed = 0;
        while (limit > elapsed && !m_haveBeenReceived)
        {
            elapsed += 1000;
            // Resumes on the caller's context: the main thread.
            await Task.Delay(TimeSpan.FromMilliseconds(1000), Clock.Provider);
        }
        m_hasTimedOut = true;
    }

    /// <summary>Nothing until an attribution has arrived; then both snapshots and the conversion data.</summary>
    public override void Populate(ref OrderedDictionary<string, object?> dictionary)
    {
        if (!m_haveBeenReceived)
        {
            return;
        }
        m_adjustInit.Populate(ref dictionary);
        m_adjustAct.Populate(ref dictionary);
        if (m_appsFlyerConversionData.exists)
        {
            m_appsFlyerConversionData.Populate(ref dictionary);
        }
        else
        {
            m_adjustInit.PopulateSimulatedAppsFlyerConversionData(ref dictionary);
        }
    }
}
