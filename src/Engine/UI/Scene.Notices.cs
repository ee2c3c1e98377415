namespace Rushline.Engine;

public sealed partial class Scene
{
    private UI.NoticeBoard? _notices;

    /// <summary>Messages waiting to be shown to the player.</summary>
    public UI.NoticeBoard Notices => _notices ??= new UI.NoticeBoard();
}
