using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Engine.Resources;
using Rushline.Game.Bootstrap;
using Rushline.Ragdoll;

namespace Rushline.Game.Tests.Content;

public class RegistrationTests
{
    [Fact]
    public void The_game_bootstrap_lets_templates_use_the_ragdoll_components()
    {
        GameContent.Register();
        using var scene = new Scene();
        using var log = Log.Capture();

        var root = Template.FromJson("""
            { "name": "Spinner", "components": [
                { "type": "Rotator", "fields": { "_oneLoopDuration": 3, "_rotateY": true } },
                { "type": "ColliderEventNotifier" } ] }
            """, "Props/Spinner")!.Instantiate();

        Assert.Empty(log.MessagesOf(LogLevel.Error));
        Assert.Equal(3f, root.GetComponent<Rotator>()!.OneLoopDuration);
        Assert.NotNull(root.GetComponent<ColliderEventNotifier>());
    }
}
