/*
 * Checks which values ServerText.GuestNumber takes as a guest number, and that it returns null for
 * the rest.
 */
using Xunit;

namespace Pondrel.Game.Tests.Support;

public class ServerTextTests
{
    /// <summary>
    /// Zero and long.MaxValue are still accepted; a minus sign, a letter, a fraction, empty text or
    /// one digit over MaxGuestNumber is not.
    /// </summary>
    public static TheoryData<object?, string?> GuestNumbers => new()
    {
        { "42", "42" },
        { 42L, "42" },
        { 7, "7" },
        { 0L, "0" },
        { long.MaxValue, "9223372036854775807" },
        { -3L, null },
        { "4a2", null },
        { "", null },
        { 4.2, null },
        { null, null },
        { new string('1', ServerText.MaxGuestNumber + 1), null },
    };

    [Theory]
    [MemberData(nameof(GuestNumbers))]
    public void A_guest_number_is_taken_as_digits_whether_it_comes_as_text_or_as_a_whole_number(object? sent, string? taken)
        => Assert.Equal(taken, ServerText.GuestNumber(sent));
}
