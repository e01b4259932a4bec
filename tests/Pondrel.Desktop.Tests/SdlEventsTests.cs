using System.Text;
using Pondrel.Desktop.Host;

namespace Pondrel.Desktop.Tests;

public class SdlEventsTests
{
    [Theory]
    [InlineData("你好")]
    [InlineData("ゲーム")]
    [InlineData("한국")]
    [InlineData("👍🏽a")]
    [InlineData("")]
    public void Typed_text_arrives_whole_from_the_event_buffer(string text)
    {
        // The event's buffer is 32 bytes, ended by a zero byte, the rest left as it was.
        var raw = new byte[32];
        Array.Fill(raw, (byte)0xEE);
        var bytes = Encoding.UTF8.GetBytes(text);
        bytes.CopyTo(raw, 0);
        raw[bytes.Length] = 0;
        Assert.Equal(text, SdlEvents.DecodeText(raw));
    }
}
