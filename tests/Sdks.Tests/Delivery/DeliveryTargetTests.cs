/*
 * Pins how DeliveryTarget.Create turns an endpoint and a key into either a target or a problem
 * text. An accepted pair gives a target and a null problem, a refused one gives null and a
 * message, so the tests check both results. The last test covers how a target hides its key in
 * text.
 */
using Sdks.Delivery;

namespace Sdks.Tests.Delivery;

public sealed class DeliveryTargetTests
{
    [Theory]
    [InlineData("https://api2.amplitude.com", "https://api2.amplitude.com/2/httpapi", null)]
    [InlineData("https://collect.example.com/base/", "https://collect.example.com/base/2/httpapi", null)]
    [InlineData("http://localhost:5080", "http://localhost:5080/2/httpapi", null)]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/2/httpapi", null)]
    [InlineData("http://[::1]:5080", "http://[::1]:5080/2/httpapi", null)]
    [InlineData("http://api2.amplitude.com", null, "the endpoint must use https (plain http only for localhost)")]
    [InlineData("ftp://localhost", null, "the endpoint must use https (plain http only for localhost)")]
    [InlineData("api2.amplitude.com", null, "the endpoint is not an absolute address")]
    [InlineData("", null, "the endpoint is not an absolute address")]
    [InlineData("https://example.com/?key=x", null, "the endpoint must not carry a query or credentials")]
    [InlineData("https://user:pw@example.com", null, "the endpoint must not carry a query or credentials")]
    public void Endpoints_are_https_or_plain_http_on_this_machine_only(string endpoint, string? resolved, string? problem)
    {
        // The key is valid here, so the endpoint alone decides. For a refused endpoint the target
        // is null, `?.` skips both calls and the result equals the expected null. The relative
        // path has no leading slash, so a base path stays: /base/ becomes /base/2/httpapi.
        var target = DeliveryTarget.Create(endpoint, "k", out var found);

        Assert.Equal(resolved, target?.Resolve("2/httpapi").ToString());
        Assert.Equal(problem, found);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void A_target_needs_a_key(string? key)
    {
        // The endpoint is a good one, so the refusal comes from the key; blanks count as empty.
        Assert.Null(DeliveryTarget.Create("https://example.com", key, out var problem));
        Assert.Equal("the key is empty", problem);
    }

    [Fact]
    public void The_key_shows_in_no_text_of_the_target()
    {
        var target = DeliveryTarget.Create("https://example.com", "s3cr3t", out _)!;

        Assert.DoesNotContain("s3cr3t", target.ToString());
        Assert.Equal("answer *** echoed", target.Redact("answer s3cr3t echoed"));
    }
}
