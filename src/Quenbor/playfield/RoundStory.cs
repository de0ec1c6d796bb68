namespace Quenbor.Playfield;

/// <summary>What the result tells of a game beyond its score: the merges that made each level, the longest combo and how
/// long it was played.</summary>
public sealed class RoundStory
{
    /// <summary>Merges that made each level (index = the level made).</summary>
    public readonly int[] arrMerges = new int[Popups.RoundSummary.Levels];

    /// <summary>Most merges in one combo window.</summary>
    public int nLongestCombo;

    /// <summary>Seconds of play, continues included.</summary>
    public float fSeconds;

    /// <summary>The best score before this game.</summary>
    public int nStartBest;

    /// <summary>A merge made a ball of <paramref name="_nLevel"/>.</summary>
    public void Merged(int _nLevel)
    {
        if (_nLevel >= 0 && _nLevel < arrMerges.Length) arrMerges[_nLevel]++;
    }

    /// <summary>The combo window holds <paramref name="_nMerges"/> merges.</summary>
    public void Combo(int _nMerges) => nLongestCombo = Math.Max(nLongestCombo, _nMerges);
}
