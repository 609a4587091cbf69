namespace Chromavelle.Game.Home;

/// <summary>The featured pager's place in the top panel: what the home controller asks of it.</summary>
public interface IFeaturedPager
{
    void PreparePages(List<PageItem> pages);

    void Clean();

    void SuspendLayout();

    void ResumeLayout();
}
