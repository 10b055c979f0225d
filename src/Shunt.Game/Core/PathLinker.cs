namespace Shunt.Game;

/// <summary>Joins the two ends of the path on the same object to other paths. Links are one-way.</summary>
public sealed class PathLinker : Shunt.Engine.Component
{
    [Serializable]
    public sealed class LinkData
    {
        /// <summary>The continuation enters the linked path at its tail end (distance 0) and runs toward its head.</summary>
        public bool linkIsTail;
        public PathData? linkPath;
    }

    public List<LinkData?>? headLinkList = new();
    public int headCurIndex;
    public List<LinkData?>? tailLinkList = new();
    public int tailCurIndex;

    /// <summary>
    /// The continuation in force beyond the head end (<paramref name="toHead"/>) or the tail end.
    /// An entry without a path is handed out but does not count as a link.
    /// </summary>
    public bool TryGetLink(bool toHead, out LinkData? linkData)
    {
        var list = toHead ? headLinkList : tailLinkList;
        int index = toHead ? headCurIndex : tailCurIndex;
        if (list is not null && index >= 0 && index < list.Count)
        {
            linkData = list[index];
            return linkData is not null && linkData.linkPath != null;
        }
        linkData = null;
        return false;
    }
}
