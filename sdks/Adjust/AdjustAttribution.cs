namespace Sdks.Adjust;

/// <summary>Where an install came from, as the attribution service reports it. Fields it leaves out are null.</summary>
public sealed record AdjustAttribution
{
    public string? Adid { get; init; }

    public string? Network { get; init; }

    public string? Adgroup { get; init; }

    public string? Campaign { get; init; }

    public string? Creative { get; init; }

    public string? ClickLabel { get; init; }

    public string? TrackerName { get; init; }

    public string? TrackerToken { get; init; }

    public string? CostType { get; init; }

    public double? CostAmount { get; init; }

    public string? CostCurrency { get; init; }

    /// <summary>The attribution of an install that no campaign brought.</summary>
    public static AdjustAttribution Organic(string adid) => new() { Adid = adid, Network = "Organic", TrackerName = "Organic" };

    public AdjustAttribution WithoutCost() => this with { CostType = null, CostAmount = null, CostCurrency = null };
}
