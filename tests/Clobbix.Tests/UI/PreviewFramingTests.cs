using System.Numerics;

namespace Clobbix.Tests.UI;

/// <summary>Menu previews show the whole model, facing the player, inside their picture.</summary>
public sealed class PreviewFramingTests
{
    [Fact]
    public void A_turning_preview_character_keeps_its_face_to_the_camera_and_fits_head_to_feet()
    {
        var world = new World();
        var stage = new GameObject("Stage").transform;
        stage.position = new Vector3(0, -1000, 0);
        var body = CharacterModels.PreviewBody(stage);
        body.transform.localRotation = MathX.Euler(0, 180, 0);
        body.gameObject.AddComponent<Turntable>();
        body.Init(0);
        var cam = ModelStages.FrameCharacter(stage, CharacterModels.MODEL_SCALE);
        cam.targetTexture = new RenderTexture(270, 270);

        float h = CharacterArt.Height * CharacterModels.MODEL_SCALE;
        for (int f = 0; f < 240; f++)
        {
            world.Step(1f / 60f);
            var toCamera = Vector3.Normalize(cam.transform.position - body.transform.position);
            var facing = Vector3.Transform(Vector3.UnitZ, body.transform.rotation);
            Assert.True(Vector3.Dot(facing, toCamera) > 0.5f, $"frame {f}: the model turned its back ({Vector3.Dot(facing, toCamera):F2})");
        }
        // Soles and the top of the hair inside the picture with a margin, at the model's real scale.
        var feet = cam.WorldToViewportPoint(stage.TransformPoint(Vector3.Zero));
        var top = cam.WorldToViewportPoint(stage.TransformPoint(new Vector3(0, h, 0)));
        Assert.InRange(feet.Y, 0.04f, 0.2f);
        Assert.InRange(top.Y, 0.8f, 0.96f);
        // The skin really is that tall: no vertex of the shown model pokes out of the picture.
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>())
        {
            foreach (var v in r.mesh!.vertices)
            {
                var p = cam.WorldToViewportPoint(r.transform.TransformPoint(v));
                Assert.InRange(p.Y, 0.01f, 0.99f);
                Assert.InRange(p.X, 0.01f, 0.99f);
            }
        }
    }

    [Theory]
    [InlineData(WeaponDataType.PISTOL)]
    [InlineData(WeaponDataType.RIFLE)]
    [InlineData(WeaponDataType.BAZOKA)]
    [InlineData(WeaponDataType.HAMMER)]
    public void Weapon_icons_show_the_weapon_from_the_side_not_end_on(WeaponDataType type)
    {
        // The picture's width and height against the model's depth toward the camera: an end-on gun is deep and narrow.
        var rot = ModelStages.WeaponPose((int)type, out _, out float extent);
        var mesh = WeaponArt.MeshOf((int)type);
        float minZ = float.MaxValue, maxZ = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        foreach (var v in mesh.vertices)
        {
            var p = Vector3.Transform(v, rot);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
        }
        Assert.True(maxX - minX > 0.6f * extent, $"{type}: {maxX - minX:F2} wide of {extent:F2}");
        Assert.True(maxZ - minZ < extent, $"{type}: {maxZ - minZ:F2} deep toward the camera, {extent:F2} across");
    }
}
