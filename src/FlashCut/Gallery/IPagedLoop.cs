namespace FlashCut.Gallery;

/// <summary>A loop that shows pages (the gallery); the window turns them with the arrow and page keys.</summary>
public interface IPagedLoop
{
    void TurnPage(int delta);
}
