namespace Velquin.Engine.UI;

/// <summary>A component on a recycling list's cell; the list calls it whenever it binds the cell to an index.</summary>
public interface IScrollCell
{
    void ScrollCellIndex(int idx);
}
