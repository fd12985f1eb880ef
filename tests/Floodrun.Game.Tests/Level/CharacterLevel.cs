/*
 * Holds the scene, as JSON text, in which spawned characters set off mechanisms by touching their
 * colliders. LevelWorld writes the text to a scene file and loads it on every client; the tests
 * then look objects up by name path, such as Rope/Grab, so a renamed object breaks both those
 * lookups and the @ references inside the text. Plate and button events all end in Probe, whose
 * Hit stores the argument, so a test can read what fired and how often. The level needs the game's
 * templates beside it, since the pool asks for JumpBurst, and the test assembly's components,
 * since EventProbe is defined there.
 */
namespace Floodrun.Game.Tests.Level;

/// <summary>
/// A floor with the mechanisms a character meets: a rope swing, a plate, floor buttons and jump pads.
/// </summary>
public static class CharacterLevel
{
    /// <summary>
    /// Positions here are tied to numbers in the tests. The floor's top is at y 0 (centre -0.5,
    /// height 1). Grab is centred at 9.82 - 8.62 = 1.2 with height 2.4, so it reaches from the
    /// floor to 2.4, around z 20 - 3.7 = 16.3. A button top is 0.2 thick and centred at 0.1, so its
    /// upper face starts at 0.2. The two buttons differ in teamId, -1 against 0, and in the
    /// argument they record. Turned Pad repeats Pad's forces under a 90 degree yaw, and Once Pad
    /// leaves out forwardForce, so it has no sideways push configured.
    /// </summary>
    public const string Json = """
        { "objects": [
          { "name": "Probe", "components": [ { "type": "EventProbe" } ] },
          { "name": "Effects", "components": [ { "type": "ObjectPool", "fields": { "dontDestroyOnLoad": false,
              "objectPools": [ { "key": "jump", "template": "JumpBurst", "poolSize": 2 } ] } } ] },
          { "name": "Floor", "layer": "Ground", "position": [0, -0.5, 10], "components": [
              { "type": "BoxCollider", "fields": { "size": [80, 1, 60] } } ] },
          { "name": "Rope", "netViewId": 40, "position": [0, 9.82, 20], "components": [
              { "type": "RopeSwing", "fields": { "swinger": "@Rope/Pivot", "swingDuration": 1, "resetAfterSwing": true,
                  "onRotation": [-25, 0, 0], "offRotation": [25, 0, 0], "trigger": "@Rope/Grab", "forceOffSwing": 30,
                  "swingPos": "@Rope/Pivot/Grip" } } ],
            "children": [
              { "name": "Grab", "tag": "RopeSwing", "layer": "Ignore Raycast", "position": [0, -8.62, -3.7], "components": [
                  { "type": "BoxCollider", "fields": { "size": [3, 2.4, 1.6], "isTrigger": true } } ] },
              { "name": "Pivot", "children": [ { "name": "Grip", "position": [0, -8.3, 0] } ] } ] },
          { "name": "Plate", "tag": "PressurePlate", "layer": "Ignore Raycast", "netViewId": 41, "position": [10, 0, 0],
            "components": [
              { "type": "BoxCollider", "fields": { "center": [0, 0.5, 0], "size": [1.8, 1, 1.8], "isTrigger": true } },
              { "type": "PressurePlate", "fields": {
                  "turnedOn": [ { "target": "Probe", "component": "EventProbe", "method": "Hit", "argument": "plate on" } ],
                  "turnedOff": [ { "target": "Probe", "component": "EventProbe", "method": "Hit", "argument": "plate off" } ] } } ] },
          { "name": "Any Team Button", "netViewId": 42, "position": [-10, 0, 0], "components": [
              { "type": "Floodrun.Game.Level.Button", "fields": { "teamId": -1, "buttonTop": "@Any Team Button/Top",
                  "topPos": 0.1, "bottomPos": -0.04,
                  "onButtonPressed": [ { "target": "Probe", "component": "EventProbe", "method": "Hit", "argument": "any" } ] } } ],
            "children": [ { "name": "Top", "layer": "Ground", "position": [0, 0.1, 0], "components": [
              { "type": "BoxCollider", "fields": { "size": [1.6, 0.2, 1.6] } },
              { "type": "ButtonTop", "fields": { "buttonDownSpeed": 0.5, "buttonUpPos": 0.1, "buttonDownPos": -0.02 } } ] } ] },
          { "name": "Team Button", "netViewId": 43, "position": [-14, 0, 0], "components": [
              { "type": "Floodrun.Game.Level.Button", "fields": { "teamId": 0, "buttonTop": "@Team Button/Top",
                  "topPos": 0.1, "bottomPos": -0.04,
                  "onButtonPressed": [ { "target": "Probe", "component": "EventProbe", "method": "Hit", "argument": "team" } ] } } ],
            "children": [ { "name": "Top", "layer": "Ground", "position": [0, 0.1, 0], "components": [
              { "type": "BoxCollider", "fields": { "size": [1.6, 0.2, 1.6] } },
              { "type": "ButtonTop", "fields": { "buttonDownSpeed": 0.5, "buttonUpPos": 0.1, "buttonDownPos": -0.02 } } ] } ] },
          { "name": "Pad", "tag": "Interactable", "layer": "Ignore Raycast", "position": [20, 0, 0], "components": [
              { "type": "BoxCollider", "fields": { "center": [0, 0.4, 0], "size": [2, 0.8, 2], "isTrigger": true } },
              { "type": "JumpPadInteractable", "fields": { "effectKey": "jump", "jumpForce": 8, "forwardForce": 4 } } ] },
          { "name": "Turned Pad", "tag": "Interactable", "layer": "Ignore Raycast", "position": [30, 0, 0], "rotation": [0, 90, 0],
            "components": [
              { "type": "BoxCollider", "fields": { "center": [0, 0.4, 0], "size": [2, 0.8, 2], "isTrigger": true } },
              { "type": "JumpPadInteractable", "fields": { "jumpForce": 8, "forwardForce": 4 } } ] },
          { "name": "Once Pad", "tag": "Interactable", "layer": "Ignore Raycast", "position": [20, 0, 20], "components": [
              { "type": "BoxCollider", "fields": { "center": [0, 0.4, 0], "size": [2, 0.8, 2], "isTrigger": true } },
              { "type": "JumpPadInteractable", "fields": { "effectKey": "jump", "oneUse": true, "jumpForce": 8 } } ] }
        ] }
        """;
}
