/*
 * Holds a scene, as JSON text, in which mechanisms are linked by events rather than by characters
 * walking into them: it has no floor, and its one collider is the door's panel. Buttons A and B
 * feed the door, Trigger Once feeds the animated Prop, and most events also reach Probe, which
 * stores the argument it is given. Distinct arguments such as "lever on" and "once on" let a
 * reader of Probe.Calls tell the sources apart. References go by object name or @ path, so a
 * renamed object must be renamed wherever it is mentioned. Networked objects carry their own
 * netViewId, 10 to 18, and these must stay distinct.
 */
namespace Floodrun.Game.Tests.Level;

/// <summary>A small level with one of each networked mechanism, wired to each other and to an event probe.</summary>
public static class MechanismLevel
{
    /// <summary>
    /// Both buttons call AddButtonsPressed on a door with buttonsRequired 2, so one press from each
    /// makes up the number. The animator's Open flag selects the state, and StatePose gives the
    /// panel a pose 3 lower for Opened, equal to the panel's height. Only Button A reports to
    /// Probe. Its top starts at (0.5, 0.3, 0.5), which matches neither topPos 0.2 nor bottomPos
    /// 0.05, so a height set by the button can be told from the authored one. Trigger Once leaves
    /// oneTimeUse at the component's default, while Trigger Always turns it off. Platform has no
    /// netViewId and has offsets 4 apart in height.
    /// </summary>
    public const string Json = """
        { "objects": [
          { "name": "Probe", "components": [ { "type": "EventProbe" } ] },
          { "name": "Two Button Door", "netViewId": 10, "components": [
              { "type": "Animator", "fields": { "controller": {
                  "parameters": [ { "name": "Open", "type": "Bool" }, { "name": "ButtonsPressed", "type": "Int" } ],
                  "states": [ { "name": "Closed" }, { "name": "Opened" } ],
                  "anyStateTransitions": [
                    { "to": "Opened", "conditions": [ { "parameter": "Open", "mode": "If" } ] },
                    { "to": "Closed", "conditions": [ { "parameter": "Open", "mode": "IfNot" } ] } ] } } },
              { "type": "Door", "fields": { "anim": "@Two Button Door", "collider": "@Two Button Door/Panel",
                                              "buttonsRequired": 2 } } ],
            "children": [ { "name": "Panel", "components": [
              { "type": "BoxCollider", "fields": { "size": [3, 3, 0.4] } },
              { "type": "StatePose", "fields": { "poses": [ { "state": "Opened", "position": [0, -3, 0] } ] } } ] } ] },
          { "name": "Button A", "netViewId": 11, "position": [-3, 0, 0], "components": [
              { "type": "Floodrun.Game.Level.Button", "fields": {
                  "buttonTop": "@Button A/Top", "renderer": "@Button A/Top", "topPos": 0.2, "bottomPos": 0.05,
                  "buttonPressDuration": 0.25, "onColor": "#00FF00", "offColor": "#FF0000",
                  "onButtonPressed": [ { "target": "Two Button Door", "component": "Door", "method": "AddButtonsPressed" },
                                       { "target": "Probe", "component": "EventProbe", "method": "Hit", "argument": "A" } ] } } ],
            "children": [ { "name": "Top", "position": [0.5, 0.3, 0.5], "components": [ { "type": "MeshRenderer" } ] } ] },
          { "name": "Button B", "netViewId": 12, "position": [3, 0, 0], "components": [
              { "type": "Floodrun.Game.Level.Button", "fields": {
                  "buttonTop": "@Button B/Top", "topPos": 0.2, "bottomPos": 0.05,
                  "onButtonPressed": [ { "target": "Two Button Door", "component": "Door", "method": "AddButtonsPressed" } ] } } ],
            "children": [ { "name": "Top" } ] },
          { "name": "Lever", "netViewId": 13, "components": [
              { "type": "Lever", "fields": { "leverMesh": "@Lever/Handle", "colorMesh": "@Lever/Handle",
                  "onColor": "#00FF00", "offColor": "#FF0000",
                  "turnedOn": [ { "target": "Probe", "component": "EventProbe", "method": "Hit", "argument": "lever on" } ],
                  "turnedOff": [ { "target": "Probe", "component": "EventProbe", "method": "Hit", "argument": "lever off" } ] } } ],
            "children": [ { "name": "Handle", "components": [ { "type": "MeshRenderer" } ] } ] },
          { "name": "Lever Once", "netViewId": 14, "components": [
              { "type": "Lever", "fields": { "singleUse": true,
                  "turnedOn": [ { "target": "Probe", "component": "EventProbe", "method": "Hit", "argument": "once on" } ],
                  "turnedOff": [ { "target": "Probe", "component": "EventProbe", "method": "Hit", "argument": "once off" } ] } } ] },
          { "name": "Plate", "netViewId": 15, "components": [
              { "type": "MeshRenderer" },
              { "type": "PressurePlate", "fields": { "mesh": "@Plate", "onColor": "#00FF00", "offColor": "#FF0000",
                  "turnedOn": [ { "target": "Probe", "component": "EventProbe", "method": "Hit", "argument": "plate on" } ],
                  "turnedOff": [ { "target": "Probe", "component": "EventProbe", "method": "Hit", "argument": "plate off" } ] } } ] },
          { "name": "Prop", "netViewId": 16, "components": [
              { "type": "Animator", "fields": { "controller": {
                  "parameters": [ { "name": "Go", "type": "Trigger" }, { "name": "Up", "type": "Bool" },
                                  { "name": "Level", "type": "Int" }, { "name": "Speed", "type": "Float" } ],
                  "states": [ { "name": "Rest" } ] } } },
              { "type": "AnimationTrigger", "fields": { "animator": "@Prop", "setTrigger": true, "setBool": true,
                  "parameterName": "Go", "requiredActivations": 1 } } ] },
          { "name": "Trigger Once", "netViewId": 17, "components": [
              { "type": "NetworkTrigger", "fields": { "onTriggered": [
                  { "target": "Prop", "component": "AnimationTrigger", "method": "Activate" },
                  { "target": "Probe", "component": "EventProbe", "method": "Hit", "argument": "triggered" } ] } } ] },
          { "name": "Trigger Always", "netViewId": 18, "components": [
              { "type": "NetworkTrigger", "fields": { "oneTimeUse": false, "onTriggered": [
                  { "target": "Probe", "component": "EventProbe", "method": "Hit", "argument": "always" } ] } } ] },
          { "name": "Platform", "position": [0, 1, 0], "components": [
              { "type": "MoveablePlatform", "fields": { "offOffset": [0, 0, 0], "onOffset": [0, 4, 0], "moveDuration": 1 } } ] }
        ] }
        """;
}
