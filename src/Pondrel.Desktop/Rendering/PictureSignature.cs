using Pondrel.Engine;
using Pondrel.Engine.UI;
using Image = Pondrel.Engine.UI.Image;


namespace Pondrel.Desktop.Rendering;

/// <summary>
/// A hash of everything the next picture would show: the camera, every sprite and world text where it
/// would be drawn (interpolated poses included), the blast shake, and every interface element with its
/// rectangle, fade, text and picture. Equal hashes mean the picture on screen is already right, so an
/// idle menu need not be drawn again. Costs a walk over the objects, far less than drawing them.
/// </summary>
public static class PictureSignature
{
    public static long Of(Runtime runtime, PoseMemory poses)
    {
        var h = new HashCode();
        var cam = Camera.main;
        if (cam is not null)
        {
            h.Add(cam.transform.position);
            h.Add(cam.orthographicSize);
            h.Add(cam.backgroundColor);
            h.Add(runtime.Shake.Offset(runtime.Time.realtimeSinceStartup));
        }
        h.Add(runtime.ScreenSize);
        foreach (var go in runtime.Scenes.AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            var components = go.Components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case SpriteRenderer { enabled: true, sprite: not null } sr when sr.color.a > 0.002f:
                        h.Add(sr.InstanceId);
                        h.Add(sr.sprite.name);
                        h.Add(sr.color);
                        h.Add(sr.sortingOrder);
                        h.Add(sr.size);
                        h.Add(sr.flipX);
                        h.Add(sr.flipY);
                        h.Add(sr.drawMode);
                        Pose(ref h, sr.transform, poses);
                        break;
                    case TextMesh { enabled: true } tm when tm.text.Length > 0 && tm.color.a > 0.002f:
                        h.Add(tm.InstanceId);
                        h.Add(tm.text);
                        h.Add(tm.color);
                        h.Add(tm.characterSize);
                        Pose(ref h, tm.transform, poses);
                        break;
                }
            }
        }
        foreach (var item in runtime.Ui.Collect())
        {
            h.Add(item);
            switch (item.Graphic)
            {
                case Pondrel.Engine.UI.Text text:
                    h.Add(text.text);
                    h.Add(text.color);
                    h.Add(text.fontSize);
                    h.Add(text.outline);
                    break;
                case Image image:
                    h.Add(image.sprite?.name);
                    h.Add(image.color);
                    h.Add(image.fillAmount);
                    h.Add(image.type);
                    break;
            }
        }
        return h.ToHashCode() ^ ((long)runtime.Scenes.Active.name.GetHashCode(StringComparison.Ordinal) << 32);
    }

    private static void Pose(ref HashCode h, Transform t, PoseMemory poses)
    {
        var (pos, angle) = poses.Pose(t);
        h.Add(pos);
        h.Add(angle);
        h.Add(t.lossyScale);
    }
}
