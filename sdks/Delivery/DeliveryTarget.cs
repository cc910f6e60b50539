namespace Sdks.Delivery;

/// <summary>
/// Where a service's events go and the key that lets them in. The key is never part of a text this type
/// makes, so a target can be logged or shown safely.
/// </summary>
public sealed class DeliveryTarget
{
    private readonly string _base;

    private DeliveryTarget(string baseAddress, string key)
    {
        _base = baseAddress;
        Key = key;
    }

    /// <summary>The service's base address.</summary>
    public Uri Endpoint => new(_base);

    public string Key { get; }

    /// <summary>
    /// A target for an absolute https address and a key; plain http is accepted only for this machine
    /// (localhost, 127.0.0.1, ::1), where nothing crosses a network. Otherwise null and what is wrong.
    /// </summary>
    public static DeliveryTarget? Create(string? endpoint, string? key, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(endpoint) || !Uri.TryCreate(endpoint.Trim(), UriKind.Absolute, out var uri))
        {
            problem = "the endpoint is not an absolute address";
        }
        else if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            problem = "the endpoint must use https (plain http only for localhost)";
        }
        else if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            problem = "the endpoint must not carry a query or credentials";
        }
        else if (string.IsNullOrWhiteSpace(key))
        {
            problem = "the key is empty";
        }
        else
        {
            return new DeliveryTarget(uri.GetLeftPart(UriPartial.Path).TrimEnd('/'), key.Trim());
        }
        return null;
    }

    /// <summary>The address of <paramref name="path"/> under the endpoint ("2/httpapi", "event").</summary>
    public Uri Resolve(string path) => new(_base + "/" + path);

    /// <summary>Hides the key in a text an answer or an error may have echoed.</summary>
    public string Redact(string text) => text.Replace(Key, "***", StringComparison.Ordinal);

    public override string ToString() => _base;
}
