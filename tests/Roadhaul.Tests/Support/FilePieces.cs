namespace Roadhaul.Tests.Support;

/// <summary>Bad copies of a shipped level file, made by changing one piece of it.</summary>
internal static class FilePieces
{
    /// <summary>The file with its first <paramref name="piece"/> replaced by <paramref name="becomes"/>; the piece must be there.</summary>
    public static string WithPiece(string shipped, string piece, string becomes)
    {
        var at = shipped.IndexOf(piece, StringComparison.Ordinal);
        Assert.True(at >= 0, $"the shipped file has no {piece}");
        return string.Concat(shipped.AsSpan(0, at), becomes, shipped.AsSpan(at + piece.Length));
    }
}
