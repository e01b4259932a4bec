using System.Text;

namespace Pondrel.Net.Wire;

/// <summary>
/// A text value encoded to UTF-8 once, for a text sent many times (a cached rank list): the codec copies the
/// bytes instead of transcoding the string for every frame. On the wire it is an ordinary string.
/// </summary>
public sealed class EncodedText
{
    public EncodedText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Text = text;
        Utf8 = Encoding.UTF8.GetBytes(text);
    }

    public string Text { get; }

    public byte[] Utf8 { get; }

    public override string ToString() => Text;
}
