using System.Net;
using System.Net.Http.Json;
using Quenbor.GameServices.Accounts;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.GameServices;

/// <summary>Display names that cannot pass for someone else's.</summary>
public sealed class PlayerNameTests
{
    [Theory]
    [InlineData("ali\u200Bce", "invisible")] // zero-width space
    [InlineData("\u202Eecila", "invisible")] // right-to-left override
    [InlineData("\uFEFFalice", "invisible")] // byte-order mark
    [InlineData("al\u2066ice", "invisible")] // isolate
    [InlineData("\u3164", "invisible")] // Hangul filler, drawn blank
    [InlineData("a\u3164b", "invisible")]
    [InlineData("\u0301\u0301", "letter or digit")] // combining marks only
    [InlineData("...", "letter or digit")]
    [InlineData("a\u0301\u0301\u0301\u0301\u0301", "accents")] // (the first composes with the a)
    [InlineData("Mi\u00A0na", "space")]
    [InlineData("Mi  na", "space")]
    [InlineData("   ", "1 to 24")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "1 to 24")]
    [InlineData("ab\u0007", "invisible")]
    public void Names_that_hide_or_fake_characters_are_refused(string name, string reason) =>
        Assert.Contains(reason, PlayerNames.Check(name).problem);

    [Theory]
    // Each pair is one name: the same key, or the same look.
    [InlineData("café", "cafe\u0301")] // precomposed and decomposed
    [InlineData("Mina", "ＭＩＮＡ")] // full-width
    [InlineData("alice", "\u0430lice")] // Cyrillic a
    [InlineData("alice", "a1ice")]
    [InlineData("Bob", "B0b")]
    [InlineData("paypal", "pаypаl")]
    public void Names_that_look_alike_have_one_skeleton(string one, string two)
    {
        var a = PlayerNames.Check(one).name!;
        var b = PlayerNames.Check(two).name!;
        Assert.Equal(a.skeleton, b.skeleton);
        Assert.Equal(one.Normalize(), a.display);
    }

    [Theory]
    [InlineData("Mina", "Jun")]
    [InlineData("민아", "Mina")]
    [InlineData("Émile", "Emile")] // a real accent is a different name
    public void Different_names_stay_different(string one, string two) =>
        Assert.NotEqual(PlayerNames.Check(one).name!.skeleton, PlayerNames.Check(two).name!.skeleton);

    [Fact]
    public async Task The_server_takes_each_look_once_and_shows_names_composed()
    {
        using var server = new GameServer();
        async Task<HttpStatusCode> Create(string name) => (await server.http.PostAsJsonAsync("v1/accounts", new { name, password = "correct horse" })).StatusCode;
        Assert.Equal(HttpStatusCode.Created, await Create("cafe\u0301"));
        Assert.Equal(HttpStatusCode.Conflict, await Create("café"));
        Assert.Equal(HttpStatusCode.Created, await Create("alice"));
        Assert.Equal(HttpStatusCode.Conflict, await Create("\u0430lice"));
        Assert.Equal(HttpStatusCode.BadRequest, await Create("ali\u200Bce"));
        // Signing in with the other form of the same name finds the account; it is shown composed.
        var r = await server.http.PostAsJsonAsync("v1/sessions", new { name = "CAFÉ", password = "correct horse" });
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Contains("\"name\":\"café\"", await r.Content.ReadAsStringAsync());
    }
}
