/*
 * Builds the microphone from primitives just above a stand found by path, and wires it to a
 * MicrophoneControl on a new root object. The rest point and the microphone are siblings under
 * that root, so carrying the microphone leaves the point in place. The stand must exist first:
 * WorldLife calls this after the main world's content is built, and without a stand nothing is
 * created and the result is null.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.Engine.Logging;
using Quorvale.Trigger;

namespace Quorvale.Interactables;

/// <summary>
/// The stage's microphone on its stand. The stage itself and its area (a trigger volume bound to this
/// object's <see cref="MicrophoneControl"/>) are scene data; the stand is found there by name.
/// </summary>
public static class StageScene
{
    /// <summary>
    /// A listener in scene data that names this object must spell it exactly so, since FindByPath
    /// compares root names by plain equality.
    /// </summary>
    public const string ControlObjectName = "Microphone Stage";
    public const string StandPath = "VR_Main_Scene_PUN/Microphone Stand";

    private static readonly Color MicColor = new(0.15f, 0.15f, 0.17f);
    private static readonly Color MeshColor = new(0.7f, 0.72f, 0.75f);

    public static MicrophoneControl? AddTo()
    {
        var stand = TriggerBindings.FindByPath(StandPath);
        if (stand is null)
        {
            Log.Error($"The stage has no microphone stand [{StandPath}]; no microphone placed.");
            return null;
        }
        var root = new GameObject(ControlObjectName);
        var point = new GameObject("Microphone Point").transform;
        point.SetParent(root.transform, false);
        // The top of the collider's bounds, or the stand's own height when it has no collider. A
        // top at 11 puts the rest point at 11.12.
        var top = stand.GetComponent<Collider>()?.bounds.Max.Y ?? stand.transform.position.Y;
        point.position = new Vector3(stand.transform.position.X, top + 0.12f, stand.transform.position.Z);
        point.rotation = MathX.Euler(-20f, 180f, 0f);

        var microphone = new GameObject("Microphone");
        microphone.transform.SetParent(root.transform, false);
        microphone.transform.SetPositionAndRotation(point.position, point.rotation);
        var handle = Primitives.Create(PrimitiveType.Cylinder, MicColor, "Handle", microphone.transform);
        handle.transform.localScale = new Vector3(0.045f, 0.1f, 0.045f);
        // The handle is longest along Y; a quarter turn about X lays it along Z, the axis on which
        // the head is offset and the box collider is longest.
        handle.transform.localRotation = MathX.Euler(90f, 0f, 0f);
        var head = Primitives.Create(PrimitiveType.Sphere, MeshColor, "Head", microphone.transform);
        head.transform.localPosition = new Vector3(0f, 0f, 0.12f);
        head.transform.localScale = new Vector3(0.08f, 0.08f, 0.08f);
        microphone.AddComponent<BoxCollider>().size = new Vector3(0.09f, 0.09f, 0.3f);
        var grab = microphone.AddComponent<XRGrabInteractable>();

        var control = root.AddComponent<MicrophoneControl>();
        control.MicrophoneRef = microphone.transform;
        control.MicrophonePointRef = point;
        control.InteractableRef = grab;
        return control;
    }
}
