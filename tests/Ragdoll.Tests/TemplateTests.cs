/*
 * Checks that ragdoll components can be created by type name from a JSON template. The test
 * registers the toolkit, instantiates the Rig text and then looks for each component, its field
 * values and its references. In the JSON, a $ref holds a path below the rig's root.
 */
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Engine.Physics;
using Rushline.Engine.Resources;

namespace Rushline.Ragdoll.Tests;

public class TemplateTests
{
    /// <summary>A rig that uses every kind of ragdoll component a template can carry.</summary>
    public const string Rig = """
        {
          "name": "Rig",
          "components": [
            { "type": "ActiveRagdoll", "fields": { "_ragdollBody": { "$ref": "Body" }, "_followers": [ { "$ref": "Body/Arm" } ] } },
            { "type": "RagdollCopier" },
            { "type": "AnimatorEffect" }
          ],
          "children": [
            { "name": "Body", "components": [
                { "type": "Rigidbody" },
                { "type": "Rotator", "fields": { "_oneLoopDuration": 2.5, "_rotateY": true } },
                { "type": "ColliderEventNotifier" },
                { "type": "SkinnedMeshRenderer" }
              ],
              "children": [
                { "name": "Arm", "components": [
                    { "type": "Rigidbody" },
                    { "type": "ConfigurableJoint" },
                    { "type": "ConfigurableJointRotationFollower", "fields": { "_configurableJoint": { "$ref": "Body/Arm" }, "_targetTransform": { "$ref": "Body" }, "_defaultSpring": 300 } }
                  ] }
              ] }
          ]
        }
        """;

    [Fact]
    public void Templates_can_name_every_ragdoll_component_once_the_toolkit_is_registered()
    {
        // Has to run before the template is built, because the type names in the JSON are known
        // only once registered.
        RagdollComponents.Register();
        using var scene = new Scene();
        // Capturing starts before the template is read, so errors from parsing and from
        // instantiating both count.
        using var log = Log.Capture();

        var rig = Template.FromJson(Rig, "Rigs/Test")!.Instantiate();

        Assert.Empty(log.MessagesOf(LogLevel.Error));
        var body = rig.Transform.Find("Body")!.SceneObject;
        var arm = rig.Transform.Find("Body/Arm")!.SceneObject;
        Assert.Equal(2.5f, body.GetComponent<Rotator>()!.OneLoopDuration);
        Assert.NotNull(body.GetComponent<ColliderEventNotifier>());
        Assert.NotNull(body.GetComponent<SkinnedMeshRenderer>());
        Assert.NotNull(rig.GetComponent<RagdollCopier>());
        Assert.NotNull(rig.GetComponent<AnimatorEffect>());
        var ragdoll = rig.GetComponent<ActiveRagdoll>()!;
        // The reference becomes what the field's type asks for: "Body" gives the scene object
        // here, while "Body/Arm" gives the follower in the list below and the ConfigurableJoint in
        // the follower's own field.
        Assert.Same(body, ragdoll.RagdollBody);
        var follower = arm.GetComponent<ConfigurableJointRotationFollower>()!;
        Assert.Equal([follower], ragdoll.Followers);
        Assert.Same(arm.GetComponent<ConfigurableJoint>(), follower.ConfigurableJoint);
    }
}
