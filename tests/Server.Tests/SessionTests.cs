/*
 * Checks over HTTP how sessions identify a player and which names a player may take, then compares
 * the answers with the rows in PostgreSQL. One test opens two sessions for the same install and
 * tries both tokens; the other renames a new player once per case. Start must come before
 * server.Db is read, since it creates the database.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Spindrome.Server.Tests;

public sealed class SessionTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [SkippableFact]
    public async Task AnInstallKeepsItsPlayerAndOnlyItsNewestTokenWorks()
    {
        var api = await server.Start();
        var install = Guid.NewGuid();
        var first = (await api.Post("/v1/sessions", new { installId = install })).Json;
        var second = (await api.Post("/v1/sessions", new { installId = install, name = "ignored on return" })).Json;

        Assert.Equal(first.GetProperty("playerId").GetGuid(), second.GetProperty("playerId").GetGuid());
        var id = first.GetProperty("playerId").GetGuid();
        // The default name ends in the first four hex digits of the player's id: an id starting
        // 3f2a gives "Driver-3f2a". The name sent with the second session changes nothing.
        Assert.Equal("Driver-" + id.ToString("N")[..4], second.GetProperty("name").GetString());
        string oldToken = first.GetProperty("token").GetString()!, newToken = second.GetProperty("token").GetString()!;
        Assert.Equal(43, newToken.Length);
        Assert.NotEqual(oldToken, newToken);

        // Both requests are alike but for the token, so the refusal can only come from the token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Patch, "/v1/players/me", new { name = "Ana" }, oldToken)).Status);
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Patch, "/v1/players/me", new { name = "Ana" }, newToken)).Status);

        // Only the token's SHA-256 is stored.
        var stored = server.Db.Scalar<byte[]>("SELECT token_hash FROM players WHERE id = $1", id);
        // The hash covers the token's characters as ASCII text, not any bytes they might encode.
        Assert.Equal(SHA256.HashData(Encoding.ASCII.GetBytes(newToken)), stored);
    }

    /// <summary>
    /// A null second value means the name is refused. Twenty characters pass and twenty-one do not.
    /// </summary>
    [SkippableTheory]
    [InlineData("  Zoé 99  ", "Zoé 99")]
    [InlineData("12345678901234567890", "12345678901234567890")]
    [InlineData("", null)]
    [InlineData("    ", null)]
    [InlineData("123456789012345678901", null)]
    [InlineData("tab\there", null)]
    [InlineData("nul\u0000", null)]
    [InlineData("zero\u200Bwidth", null)]
    public async Task ANameIsOneToTwentyPrintableCharactersAfterTrimming(string name, string? kept)
    {
        var api = await server.Start();
        var p = await api.NewPlayer();
        var r = await api.Send(HttpMethod.Patch, "/v1/players/me", new { name }, p.Token);
        // The row is read as well as the reply, so a refused name must also leave the one given by
        // NewPlayer in place.
        var stored = server.Db.Scalar<string>("SELECT name FROM players WHERE id = $1", p.Id);
        if (kept is null)
        {
            Assert.Equal((HttpStatusCode.BadRequest, "bad_name"), (r.Status, r.Problem));
            Assert.Equal(p.Name, stored);
        }
        else
        {
            Assert.Equal(kept, r.Json.GetProperty("name").GetString());
            Assert.Equal(kept, stored);
        }
    }
}
