namespace Quorvel.Ui;

/// <summary>How a container decides an item's size along one axis.</summary>
public enum SizeKind
{
    /// <summary>The size the element's own layout rectangle has (what the screen's code set).</summary>
    Own,

    /// <summary>A fixed number of canvas units.</summary>
    Fixed,

    /// <summary>What the content needs: a container's measured children, a label's text.</summary>
    Content,

    /// <summary>A share of the space the other items leave.</summary>
    Fill,
}
