namespace Velquin.Game.Content;

/// <summary>The song list, told when a row's download or trailer changed.</summary>
public interface ISongList
{
    void refreshRow();
}
