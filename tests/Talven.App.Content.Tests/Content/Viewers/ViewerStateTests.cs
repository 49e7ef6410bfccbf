using Talven.Content.Viewers.Frame;
using S = Talven.Content.Viewers.Frame.ViewerState.State;

namespace Talven.Tests.Content.Viewers;

public class ViewerStateTests
{
    public static TheoryData<string?, S, S, string> Vectors => new()
    {
        { null, S.Default, S.Default, "000000000000000000" },
        { "12", S.Owned, S.Default, "0200000000000000023132" },
        { "7", S.AuthoringAnimation, S.Locked, "03000000010000000137" },
        { "é", S.Locked, S.Owned, "010000000200000002C3A9" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void WritesAndReadsTheByteForm(string? owner, S active, S last, string hex)
    {
        var state = new ViewerState(owner, active, last);

        Assert.Equal(hex, Convert.ToHexString(state.ToByteArray()));
        Assert.Equal(state, ViewerState.FromByteArray(Convert.FromHexString(hex)));
    }

    [Fact]
    public void ALongOwnerIdTakesATwoByteLengthAndSurvivesTheTrip()
    {
        var owner = new string('a', 200);
        var bytes = new ViewerState(owner, S.Owned, S.Default).ToByteArray();

        Assert.Equal(new byte[] { 0xC8, 0x01 }, bytes[8..10]);
        Assert.Equal(210, bytes.Length);
        Assert.Equal(owner, ViewerState.FromByteArray(bytes).OwnerId);
    }

    [Fact]
    public void EmptyAndNullOwnersDifferAsValuesButNotOnTheWire()
    {
        var empty = new ViewerState("", S.Owned, S.Default);
        var none = new ViewerState(null, S.Owned, S.Default);

        Assert.NotEqual(empty, none);
        Assert.True(empty != none);
        Assert.Equal(none.ToByteArray(), empty.ToByteArray());
        Assert.Null(ViewerState.FromByteArray(empty.ToByteArray()).OwnerId);
    }

    [Fact]
    public void TrailingBytesAreIgnored() =>
        Assert.Equal(ViewerState.CreateNew(), ViewerState.FromByteArray(Convert.FromHexString("000000000000000000FFFF")));

    [Theory]
    [InlineData("")]
    [InlineData("0000000000000000")]
    [InlineData("00000000000000000231")]
    [InlineData("000000000000000080")]
    [InlineData("0000000000000000FFFFFFFF7F")]
    [InlineData("0000000000000000808080808001")]
    public void ShortOrMalformedBytesFailWithEndOfData(string hex) =>
        Assert.Throws<EndOfStreamException>(() => ViewerState.FromByteArray(Convert.FromHexString(hex)));

    [Fact]
    public void SetActiveStateKeepsThePreviousAndOwner()
    {
        var state = new ViewerState("3", S.Locked, S.Default).SetActiveState(S.Owned);

        Assert.Equal(new ViewerState("3", S.Owned, S.Locked), state);
        Assert.Equal(state.ActiveState, state.SetActiveState(S.Owned).LastState);
    }
}
