using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

/// Follows the sample rag-doll: the mouse orbits the camera round the root (pitch kept between the two angles),
/// and each physics step the camera closes a share of the way to its orbit point and looks at the root.
/// With <see cref="rotateCamera"/> off it keeps its starting offset and turns smoothly toward the root instead.
public sealed class CameraController : Component
{
    public Transform? RagdollRoot;
    public float distance = 10f, smoothness = 0.15f;
    public bool rotateCamera = true;
    public float rotateSpeed = 5f, minAngle = -45f, maxAngle = -10f;
    public Camera? cam;
    public float currentX, currentY;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 dir, offset;

    protected override void OnSceneStart()
    {
        cam ??= GetComponent<Camera>();
        SampleCursor.Lock();
        if (RagdollRoot is not null) offset = Transform.Position - RagdollRoot.Position;
    }

    protected override void OnFrame()
    {
        currentX += SampleInput.GetAxis("Mouse X") * rotateSpeed;
        currentY = Math.Clamp(currentY + SampleInput.GetAxis("Mouse Y") * rotateSpeed, minAngle, maxAngle);
    }

    protected override void OnPhysicsStep()
    {
        if (RagdollRoot is null) return;
        var target = RagdollRoot.Position;
        float k = Math3D.Clamp01(smoothness);
        if (rotateCamera)
        {
            dir = new Vector3(0f, 0f, -distance);
            rotation = Math3D.Euler(-currentY, currentX, 0f);
            Transform.Position = Vector3.Lerp(Transform.Position, target + Vector3.Transform(dir, rotation), k);
            Transform.LookAt(target);
        }
        else
        {
            Transform.Position = Vector3.Lerp(Transform.Position, target + offset, k);
            var look = target - Transform.Position;
            if (look.LengthSquared() > 1e-6f)
                Transform.Rotation = Math3D.Slerp(Transform.Rotation, Math3D.LookRotation(look), k);
        }
    }
}

/// The plain orbit camera of the samples; escape quits the program.
public sealed class CameraController2 : Component
{
    public Transform? player;
    public float distance = 10f, rotateSpeed = 5f, smoothness = 0.25f, minAngle = -45f, maxAngle = -10f;
    public Camera? cam;
    public float currentX, currentY;

    protected override void OnSceneStart()
    {
        cam ??= GetComponent<Camera>();
        SampleCursor.Lock();
    }

    protected override void OnFrame()
    {
        if (SampleInput.GetKeyDown("escape")) { Application.Quit(); return; }
        currentX += SampleInput.GetAxis("Mouse X") * rotateSpeed;
        currentY = Math.Clamp(currentY + SampleInput.GetAxis("Mouse Y") * rotateSpeed, minAngle, maxAngle);
    }

    protected override void OnPhysicsStep()
    {
        if (player is null) return;
        var target = player.Position;
        var rotation = Math3D.Euler(-currentY, currentX, 0f);
        Transform.Position = Vector3.Lerp(Transform.Position, target + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation), Math3D.Clamp01(smoothness));
        Transform.LookAt(target);
    }
}
