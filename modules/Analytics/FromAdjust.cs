using Engine;
using Sdks.Adjust;

namespace QModules.Analytics;

public sealed partial class InstallParameters
{
    /// <summary>One attribution as the attribution service reported it; every key it writes ends in its suffix.</summary>
    public sealed class FromAdjust
    {
        // The stored record's member names, as the attribution service names them.
#pragma warning disable IDE1006
        [SerializeField] private string? adid;
        [SerializeField] private string? network;
        [SerializeField] private string? adgroup;
        [SerializeField] private string? campaign;
        [SerializeField] private string? creative;
        [SerializeField] private string? clickLabel;
        [SerializeField] private string? trackerName;
        [SerializeField] private string? trackerToken;
        [SerializeField] private string? costType;
        [SerializeField] private double costAmount;
        [SerializeField] private string? costCurrency;
#pragma warning restore IDE1006
        [SerializeField] private string? m_suffix;
        [SerializeField] private bool m_haveCost;

        private static readonly string[] s_parameters =
        [
            nameof(adid), nameof(network), nameof(adgroup), nameof(campaign), nameof(creative), nameof(clickLabel),
            nameof(trackerName), nameof(trackerToken), nameof(costType), nameof(costAmount), nameof(costCurrency),
        ];

        // Main thread only, as the module is.
        private static readonly Dictionary<string, string[]> s_keysBySuffix = new(StringComparer.Ordinal);

        public FromAdjust(string suffix) => m_suffix = suffix;

        /// <summary>False for a stored snapshot whose suffix is null: its keys would have no end.</summary>
        internal bool hasSuffix => m_suffix is not null;

        public void UpdateWithAdjustAttribution(AdjustAttribution attribution)
        {
            adid = attribution.Adid;
            network = attribution.Network;
            adgroup = attribution.Adgroup;
            campaign = attribution.Campaign;
            creative = attribution.Creative;
            clickLabel = attribution.ClickLabel;
            trackerName = attribution.TrackerName;
            trackerToken = attribution.TrackerToken;
            m_haveCost = attribution.CostAmount.HasValue;
            costType = attribution.CostType;
            costCurrency = attribution.CostCurrency;
            costAmount = attribution.CostAmount ?? 0;
        }

        /// <summary>The eight texts, then the cost keys only when the attribution carried a cost.</summary>
        public void Populate(ref OrderedDictionary<string, object?> dictionary)
        {
            var keys = Keys();
            dictionary.Add(keys[0], adid);
            dictionary.Add(keys[1], network);
            dictionary.Add(keys[2], adgroup);
            dictionary.Add(keys[3], campaign);
            dictionary.Add(keys[4], creative);
            dictionary.Add(keys[5], clickLabel);
            dictionary.Add(keys[6], trackerName);
            dictionary.Add(keys[7], trackerToken);
            if (m_haveCost)
            {
                dictionary.Add(keys[8], costType);
                dictionary.Add(keys[9], costAmount);
                dictionary.Add(keys[10], costCurrency);
            }
        }

        /// <summary>Conversion keys of another attribution service, derived from this snapshot.</summary>
        public void PopulateSimulatedAppsFlyerConversionData(ref OrderedDictionary<string, object?> dictionary)
        {
            dictionary.Add("media_source", NetworkNameSimplifier.Simplify(network));
            dictionary.Add("campaign", campaign);
            dictionary.Add("af_siteid", adgroup);
            dictionary.Add("adset", adgroup);
            dictionary.Add("af_ad", creative);
        }

        // Every event carries these keys: they are made once for each suffix, in the order Populate adds them.
        private string[] Keys()
        {
            var suffix = m_suffix ?? "";
            if (!s_keysBySuffix.TryGetValue(suffix, out var keys))
            {
                keys = KeysFor(suffix);
                s_keysBySuffix[suffix] = keys;
            }
            return keys;
        }

        // A method of its own: a lambda in Keys would capture the suffix in an object made at every call.
        private static string[] KeysFor(string suffix) => Array.ConvertAll(s_parameters, parameter => "adjust_" + parameter + "_" + suffix);

        /// <summary>Maps the attribution service's network names onto media-source names.</summary>
        public static class NetworkNameSimplifier
        {
            public const string GOOGLE_AD_WORDS = "googleadwords_int";
            public const string FACEBOOK_ADS = "Facebook Ads";
            public const string SNAPCHAT = "snapchat_int";
            public const string TWITTER = "Twitter";

            private static readonly Dictionary<string, string> s_mediaSources = new(StringComparer.Ordinal)
            {
                ["Google Ads ACI"] = GOOGLE_AD_WORDS,
                ["Google Ads ACE"] = GOOGLE_AD_WORDS,
                ["Google Ads Pre-registration"] = GOOGLE_AD_WORDS,
                ["Google Ads Shopping"] = GOOGLE_AD_WORDS,
                ["Google Ads Search"] = GOOGLE_AD_WORDS,
                ["Google Ads Display"] = GOOGLE_AD_WORDS,
                ["Google Ads Video"] = GOOGLE_AD_WORDS,
                ["Facebook Installs"] = FACEBOOK_ADS,
                ["Off-Facebook Installs"] = FACEBOOK_ADS,
                ["Instagram Installs"] = FACEBOOK_ADS,
                ["Facebook Messenger Installs"] = FACEBOOK_ADS,
                ["Snapchat Audience Network"] = SNAPCHAT,
                ["Snapchat Installs"] = SNAPCHAT,
                ["Twitter Installs"] = TWITTER,
                ["Twitter Audience Platform"] = TWITTER,
            };

            /// <summary>The media source of a known network, else the network itself (null stays null).</summary>
            public static string? Simplify(string? network) =>
                network is not null && s_mediaSources.TryGetValue(network, out var mediaSource) ? mediaSource : network;
        }
    }
}
