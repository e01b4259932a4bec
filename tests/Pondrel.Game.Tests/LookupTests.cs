/*
 * Checks how the game fetches the province and the news text over the web and keeps them in
 * GameData. A canned web answer is put in place before the scene loads, because loading starts
 * both requests. Three frames then let the answers arrive before the getters and the log are read.
 */
using Pondrel.Engine;
using Xunit;

namespace Pondrel.Game.Tests;

public class LookupTests
{
    private static GameFixture With(Func<string, (WebResult, long, string)?> web, Action<GameData>? before = null)
    {
        var g = new GameFixture();
        g.Runtime.Web.Fake = web;
        GameSettings.Current.GeoKey = "ABCDE-FGHIJ-KLMNO-PQRST-UVWXY-Z0123";
        g.Load("Scene1");
        g.Frames(3);
        return g;
    }

    /// <summary>
    /// Cut at its quotes, the second body has "province" at pieces 1 and 7, so piece 9 is the
    /// answer. In the fourth it is piece 3 of 0 to 4; piece 5 does not exist, so the name stays
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":0,\"result\":{\"ad_info\":{\"province\":\"广东省\",\"city\":\"深圳市\"}}}", "广东省")]
    [InlineData("{\"province\":\"浙江省\",\"x\":{\"province\":\"江苏省\"}}", "江苏省")]   // the last one wins
    [InlineData("{\"city\":\"上海\"}", "")]                                                // none: stays empty
    [InlineData("{\"a\":\"province\"}", "")]                                               // nothing two places after it
    [InlineData("\"province\"", "")]
    public void The_province_is_the_text_two_fields_after_the_last_province_member(string body, string expected)
    {
        using var g = With(url => url.Contains("/ws/location/v1/ip") ? (WebResult.Success, 200, body) : (WebResult.ConnectionError, 0, ""));
        Assert.Equal(expected, GameData.GetProvinceName());
        Assert.Equal(body.Split('"'), GameData.instance!.provinceString);
    }

    [Fact]
    public void An_error_status_body_is_read_like_any_other()
    {
        using var g = With(url => url.Contains("/ws/") ? (WebResult.ProtocolError, 500, "{\"province\":\"四川省\"}") : (WebResult.ProtocolError, 503, "维护中"));
        Assert.Equal("四川省", GameData.GetProvinceName());
        Assert.Equal("维护中", GameData.GetNewsText());
    }

    [Fact]
    public void News_keeps_the_earlier_text_when_the_body_is_empty()
    {
        using var g = With(url => url.Contains("/8?a=1") ? (WebResult.Success, 200, "") : (WebResult.ConnectionError, 0, ""));
        Assert.Equal("", GameData.GetNewsText());
        // Seeded by hand so the second empty answer has a text it could wipe out.
        GameData.instance!.newsText = "昨日新闻";
        GameData.GetNews();
        g.Frames(2);
        Assert.Equal("昨日新闻", GameData.GetNewsText());
    }

    [Fact]
    public void Without_a_network_each_lookup_logs_one_line_and_the_key_never_appears()
    {
        using var g = With(_ => (WebResult.ConnectionError, 0, ""));
        var lines = g.Runtime.Log.Recent.Where(l => l.Contains(": Error: ")).ToList();
        Assert.Contains(lines, l => l.StartsWith("ip: Error: "));
        Assert.Contains(lines, l => l.StartsWith("8: Error: "));
        // Exactly one line per lookup; the key is then searched for in the whole log, not just in
        // these lines.
        Assert.Equal(2, lines.Count);
        Assert.DoesNotContain(g.Runtime.Log.Recent, l => l.Contains("ABCDE-FGHIJ"));
        Assert.Equal("", GameData.GetProvinceName());
        Assert.Equal("", GameData.GetNewsText());
    }
}
