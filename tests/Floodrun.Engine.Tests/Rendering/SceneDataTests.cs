/*
 * Loads one scene file holding the visual components and checks the values they end up with, both
 * as bound fields and as behaviour after a frame. The constructor points a runtime at a temporary
 * content folder, the test writes the scene there, loads it, steps a frame and then looks objects
 * up by name. One object is broken on purpose, to show that a bad component is logged while the
 * rest of the scene still loads.
 */
using System.Numerics;
using Floodrun.Engine.Animation;
using Floodrun.Engine.Cameras;
using Floodrun.Engine.Content;
using Floodrun.Engine.Effects;
using Floodrun.Engine.Rendering;

namespace Floodrun.Engine.Tests.Rendering;

/// <summary>The visual components as a level file writes them.</summary>
public sealed class SceneDataTests : IDisposable
{
    private readonly ContentFolder _folder = new();
    private readonly TestLog _log = new();
    private readonly EngineRuntime _runtime;

    /// <summary>
    /// Runs after the field initialisers, so the folder already has a root to read from. The test
    /// assembly is added as a further source of component types.
    /// </summary>
    public SceneDataTests() =>
        _runtime = new EngineRuntime(new JsonContent(_folder.Root).AddComponents(typeof(SceneDataTests).Assembly), seed: 1);

    /// <summary>
    /// The runtime goes first, so that anything it does while shutting down still has the log and
    /// the content folder in place.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Renderers_lights_cameras_effects_and_animators_bind_from_a_scene_file()
    {
        _folder.Scene("Look", """
            { "name": "Look", "objects": [
              { "name": "Water", "components": [ { "type": "MeshRenderer", "fields": {
                  "mesh": "Box", "color": "#3AA0FFB0", "transparent": true, "texture": "water", "textureScale": [2, 3] } } ] },
              { "name": "Sun", "rotation": [50, 30, 0], "components": [ { "type": "DirectionalLight", "fields": { "intensity": 0.8 } } ] },
              { "name": "Settings", "components": [ { "type": "RenderSettings", "fields": { "ambientColor": "#808080" } } ] },
              { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "fields": { "fieldOfView": 50 } } ] },
              { "name": "Top", "components": [ { "type": "VirtualCamera", "fields": {
                  "follow": "@Player", "lookAt": "@Player", "followOffset": [0, 10, -4], "priority": 1 } } ] },
              { "name": "Player", "position": [3, 0, 0], "components": [
                { "type": "Animator", "fields": { "controller": {
                    "parameters": [ { "name": "IsMoving", "type": "Bool" } ],
                    "states": [ { "name": "Idle" }, { "name": "Run" } ],
                    "transitions": [ { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "IsMoving", "mode": "If" } ] } ] } } },
                { "type": "ParticleEffect", "fields": { "count": 6, "startColor": "#FFFFFF", "playOnAwake": true } } ] },
              { "name": "Broken", "components": [ { "type": "Animator", "fields": { "controller": { "states": [] } } } ] } ] }
            """);

        Assert.True(_runtime.LoadSceneNow("Look"));
        _runtime.Step(1f / 60f);

        var water = _runtime.Find("Water")!.GetComponent<MeshRenderer>()!;
        Assert.True(water.Material.Transparent);
        // The last two hex digits of the colour are its alpha: B0 is 176, and 176 / 255 is about
        // 0.69.
        Assert.Equal(0xB0 / 255f, water.Material.Color.A, 0.002f);
        Assert.Equal(new Vector2(2, 3), water.Material.MainTextureScale);
        var registry = _runtime.GetSystem<RenderRegistry>()!;
        Assert.Equal(0.8f, Assert.Single(registry.Lights).intensity);
        // Hex 80 is 128, so the channel is 128 / 255, about 0.502. The tolerance covers the gap if
        // gray is stored as a plain half.
        Assert.Equal(Color.Gray.R, registry.AmbientColor.R, 0.01f);

        var main = Camera.FindMain(_runtime)!;
        // The virtual camera moves the main camera, which has no position in the file: the player
        // at (3, 0, 0) plus the follow offset (0, 10, -4) gives (3, 10, -4). This needs the frame
        // stepped above.
        Assert.Equal(new Vector3(3, 10, -4), main.Transform.Position);
        var animator = _runtime.Find("Player")!.GetComponent<Animator>()!;
        // The parameter only records the wish; the transition from Idle to Run is taken in the
        // next step.
        animator.SetBool("IsMoving", true);
        _runtime.Step(1f / 60f);
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.Equal(6, _runtime.Find("Player")!.GetComponent<ParticleEffect>()!.AliveCount);

        // An animator without states still exists and reports an empty state name. Its error names
        // the object and the component, which lets a level author find it.
        Assert.Equal("", _runtime.Find("Broken")!.GetComponent<Animator>()!.CurrentStateName);
        Assert.Contains(_log.TakeErrors(), e => e.Contains("Broken (Animator)") && e.Contains("no states"));
    }
}
