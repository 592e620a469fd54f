using System.Numerics;
using KalveroLens.CarModeller;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;
using Raylib_cs;
using Color = KalveroLens.Engine.Color;
using Transform = KalveroLens.Engine.Transform;
using Material = KalveroLens.Engine.Material;
using Camera = KalveroLens.Engine.Camera;
using Mesh = KalveroLens.Engine.Mesh;
using EngineTexture = KalveroLens.Engine.Texture2D;

namespace KalveroLens.BundleBuilder;

/// <summary>
/// Draws the sample pictures with the app's own renderer, off screen: each car is the model of its bundle as the app
/// loads it, configured by hiding the groups of the other options and painting it, lit as the AR view lights a placed
/// car (its sun, and the car's own first studio sky through a reflection probe), drawn three times larger into a render texture and averaged down. Prints get their lettering in the app's
/// typeface. Needs a display for its (small, hidden) window.
/// </summary>
public sealed class OffscreenPictures : IPictureRenderer
{
    private const int Supersample = 3;
    private readonly string _fontFile;
    private readonly Dictionary<string, AssetBundle> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _groups = new(StringComparer.Ordinal);
    private Font? _font;

    private OffscreenPictures(string fontFile)
    {
        _fontFile = fontFile;
    }

    /// <summary>Opens a hidden window, runs <paramref name="draw"/> with a renderer inside it, closes the window; false without a window.</summary>
    public static bool Run(string repositoryRoot, Action<IPictureRenderer> draw)
    {
        var data = Directory.CreateTempSubdirectory("kl-pictures-").FullName;
        var world = new World(new WorldOptions { DataPath = data, LogToConsole = true, LogToFile = false });
        var pictures = new OffscreenPictures(Path.Combine(repositoryRoot, "assets", "fonts", "DejaVuSans-Bold.ttf"));
        var host = new DesktopHost(world, new HostOptions { Width = 64, Height = 64, Frames = 1, Audio = false, Resizable = false, Hidden = true });
        Exception? failure = null;
        var ran = false;
        host.Opened += () =>
        {
            try
            {
                draw(pictures);
                ran = true;
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            finally
            {
                pictures.Unload();
            }
        };
        try
        {
            if (host.Run() != 0 && !ran) return false;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        if (failure is not null) throw new InvalidOperationException("the pictures could not be drawn: " + failure.Message, failure);
        return ran;
    }

    public byte[] Render(PictureSetup setup, int width, int height)
    {
        var w = width * Supersample;
        var h = height * Supersample;
        var stage = new SceneObject("Picture Stage");
        var target = new RenderTexture(w, h);
        try
        {
            var car = Stage(setup, stage.Transform);
            var camera = new SceneObject("Picture Camera").AddComponent<Camera>();
            camera.Transform.SetParent(stage.Transform, false);
            camera.TargetTexture = target;
            camera.FieldOfView = setup.FieldOfView;
            camera.NearClipPlane = 0.1f;
            camera.FarClipPlane = 100f;
            camera.Transform.Position = setup.Eye;
            camera.Transform.LookAt(setup.Target);
            camera.BackgroundColor = Color.Black;
            if (setup.Style == PictureStyle.Shaded) Backdrop(camera, setup);
            else Flatten(car);
            GraphicsBackend.Current!.RenderCamera(camera);
            var pixels = GraphicsBackend.Current.ReadPixels(target);
            if (setup.Style != PictureStyle.Shaded)
            {
                var mask = new bool[w * h];
                for (var i = 0; i < mask.Length; i++) mask[i] = pixels[i * 4] + pixels[i * 4 + 1] + pixels[i * 4 + 2] > 3 * 96;
                return PictureMask.Picture(mask, width, height, Supersample, setup.Style);
            }
            return Downsample(pixels, width, height);
        }
        finally
        {
            GraphicsBackend.Current?.ReleaseRenderTexture(target);
            EngineObject.DestroyImmediate(stage);
        }
    }

    public byte[] Print(PrintSetup print)
    {
        var (width, height, band) = (print.Width, print.Height, print.Band);
        var picture = Render(print.Picture, width, height - band);
        var font = _font ??= Raylib.LoadFontEx(_fontFile, 96, null, 0);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var canvas = Raylib.LoadRenderTexture(width, height);
        var image = new Image();
        try
        {
            var photo = ToTexture(picture, width, height - band);
            Raylib.BeginTextureMode(canvas);
            Raylib.ClearBackground(new Raylib_cs.Color(22, 26, 34, 255));
            Raylib.DrawTexture(photo, 0, 0, Raylib_cs.Color.White);
            // The maker's name small and spaced, the model's name as large as the band and the width allow.
            var brandSize = MathF.Max(9, band * 0.17f);
            var brand = Raylib.MeasureTextEx(font, print.Brand, brandSize, brandSize * 0.35f);
            var nameSize = MathF.Min(band * 0.36f, band * 0.36f * (width - 24) / MathF.Max(1, Raylib.MeasureTextEx(font, print.Name, band * 0.36f, band * 0.04f).X));
            var name = Raylib.MeasureTextEx(font, print.Name, nameSize, nameSize * 0.1f);
            var top = height - band + (band - brand.Y - name.Y - band * 0.06f) / 2;
            Raylib.DrawTextEx(font, print.Brand, new Vector2((width - brand.X) / 2, top), brandSize, brandSize * 0.35f, new Raylib_cs.Color(200, 205, 215, 255));
            Raylib.DrawTextEx(font, print.Name, new Vector2((width - name.X) / 2, top + brand.Y + band * 0.06f), nameSize, nameSize * 0.1f, Raylib_cs.Color.White);
            Raylib.EndTextureMode();
            Raylib.UnloadTexture(photo);
            image = Raylib.LoadImageFromTexture(canvas.Texture);
            // Render textures come back bottom row first.
            Raylib.ImageFlipVertical(ref image);
            return ImageBytes(image);
        }
        finally
        {
            if (image.Width > 0) Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(canvas);
        }
    }

    private static unsafe byte[] ImageBytes(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        return bytes;
    }

    private static unsafe Raylib_cs.Texture2D ToTexture(byte[] rgba, int width, int height)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private static byte[] Downsample(byte[] pixels, int width, int height)
    {
        var w = width * Supersample;
        var result = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                for (var c = 0; c < 3; c++)
                {
                    var sum = 0;
                    for (var sy = 0; sy < Supersample; sy++)
                        for (var sx = 0; sx < Supersample; sx++)
                            sum += pixels[((y * Supersample + sy) * w + x * Supersample + sx) * 4 + c];
                    result[(y * width + x) * 4 + c] = (byte)(sum / (Supersample * Supersample));
                    result[(y * width + x) * 4 + 3] = 255;
                }
        return result;
    }

    // The car's model as its bundle packs it (the scene, which needs the app's parts, stays out), configured, under the stage, with the AR view's sun and ambient light.
    private SceneObject Stage(PictureSetup setup, Transform stage)
    {
        var car = setup.Car;
        if (!_bundles.TryGetValue(car.Id, out var bundle))
            _bundles[car.Id] = bundle = AssetBundle.LoadFromMemory(BundlePacker.Pack(SampleCar.Files(car).Where(f => f.Entry.StartsWith("models/", StringComparison.Ordinal) || f.Entry.StartsWith("textures/", StringComparison.Ordinal)).ToList(), "picture-" + car.Id).Bytes)
                ?? throw new InvalidOperationException($"the bundle of {car.Id} does not load");
        var holder = new SceneObject(car.Id);
        holder.Transform.SetParent(stage, false);
        _ = bundle.InstantiateModel(SampleCar.ModelFile(car), holder.Transform) ?? throw new InvalidOperationException($"the model of {car.Id} does not load");

        var rim = (setup.Rim ?? car.DefaultRim).Split('+');
        var addOn = rim.Length > 1 ? rim[1] : null;
        var hidden = new HashSet<string>(StringComparer.Ordinal)
        {
            CarBuilder.MaterialLibrary(car), CarBuilder.Anchors(car), CarBuilder.BrakeLights(car), CarBuilder.BrakeGroup(car, !setup.SportBrakes)
        };
        foreach (var other in car.RimGroups.Where(r => r != rim[0])) hidden.Add(CarBuilder.RimGroup(car, other));
        bool Wheel(string name) => name == CarBuilder.WheelsGroup(car) || name == CarBuilder.RimGroup(car, rim[0]) || name.Contains("_Ext_Brake_", StringComparison.Ordinal);
        var groups = _groups.TryGetValue(car.Id, out var known) ? known : _groups[car.Id] = CarBuilder.Build(car).Select(g => g.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var node in holder.GetComponentsInChildren<Transform>(true).ToList())
        {
            var name = node.SceneObject.Name;
            if (hidden.Contains(name) || (setup.WheelOnly && groups.Contains(name) && !Wheel(name))) node.SceneObject.SetActive(false);
        }
        var paint = CarMaterials.Hex(CarMaterials.ExteriorHex[setup.ExtColor ?? car.DefaultExtColor]);
        foreach (var renderer in holder.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (setup.WheelOnly && (renderer.SceneObject.Name == CarBuilder.GroundShadow || !Below(renderer.Transform, holder.Transform, "Front", "Left")))
                renderer.Enabled = false;
            var slots = renderer.SharedMaterials;
            for (var i = 0; i < slots.Length; i++)
            {
                var material = slots[i];
                if (material is null) continue;
                // Each picture paints its own copies: the bundle's materials stay as they load for the next one.
                var copy = new Material(material) { Name = material.Name };
                if (material.Name == CarMaterials.Paint) copy.Color = new Color(paint.X, paint.Y, paint.Z, paint.W);
                if (material.Name == CarMaterials.RimAccent && addOn is not null)
                {
                    var accent = CarMaterials.Hex(CarMaterials.AddOnHex[addOn]);
                    copy.Color = new Color(accent.X, accent.Y, accent.Z, accent.W);
                }
                slots[i] = copy;
            }
            renderer.SharedMaterials = slots;
        }
        Light(stage, bundle);
        return holder;
    }

    /// <summary>The AR view's light: its directional sun, the scene's ambient and the car's first studio sky in its reflection probe.</summary>
    private static void Light(Transform stage, AssetBundle bundle)
    {
        if (bundle.LoadAsset<EngineTexture>(StudioSkies.Names[0]) is { } sky)
        {
            // As the car scene's sky hands it to its probe: sampled blurred by level, clamped at the poles.
            sky.FilterMode = FilterMode.Trilinear;
            sky.WrapMode = TextureWrapMode.Clamp;
            var probe = new SceneObject("Sky").AddComponent<ReflectionProbe>();
            probe.Transform.SetParent(stage, false);
            probe.Transform.LocalPosition = new Vector3(0, 1, 0);
            probe.Size = new Vector3(40, 20, 40);
            probe.Texture = sky;
        }
        var sun = new SceneObject("Sun");
        sun.Transform.SetParent(stage, false);
        sun.Transform.LocalRotation = MathX.FromEuler(new Vector3(50, -30, 0));
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
    }

    // Whether the node lies below nodes whose names hold each of the words in turn (the front-left wheel position).
    private static bool Below(Transform node, Transform holder, params string[] words)
    {
        var path = new List<string>();
        for (var t = node; t is not null && t != holder; t = t.Parent) path.Add(t.SceneObject.Name);
        path.Reverse();
        var found = 0;
        foreach (var name in path)
            if (found < words.Length && name.Contains(words[found], StringComparison.Ordinal)) found++;
        return found == words.Length;
    }

    // A silhouette or outline is only the car's shape: every surface white and unlit, the see-through shadow left out.
    private static void Flatten(SceneObject car)
    {
        var white = new Material("Unlit/Color") { Name = "Shape", Color = Color.White };
        foreach (var renderer in car.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (renderer.SceneObject.Name == CarBuilder.GroundShadow) renderer.Enabled = false;
            renderer.SharedMaterials = Enumerable.Repeat<Material?>(white, renderer.MaterialCount).ToArray();
        }
    }

    // The studio backdrop: a quad filling the view far behind the car, from the top colour down to the bottom one.
    private static void Backdrop(Camera camera, PictureSetup setup)
    {
        var distance = 60f;
        var halfHeight = distance * MathF.Tan(setup.FieldOfView * MathF.PI / 360) * 1.05f;
        var halfWidth = halfHeight * camera.Aspect;
        var mesh = MeshPrimitives.Quad();
        var top = new Color(setup.BackgroundTop.X, setup.BackgroundTop.Y, setup.BackgroundTop.Z);
        var bottom = new Color(setup.BackgroundBottom.X, setup.BackgroundBottom.Y, setup.BackgroundBottom.Z);
        mesh.Colors = mesh.Vertices.Select(v => v.Y > 0 ? top : bottom).ToArray();
        var backdrop = new SceneObject("Backdrop");
        backdrop.Transform.SetParent(camera.Transform, false);
        backdrop.Transform.LocalPosition = new Vector3(0, 0, distance);
        // A quad faces its local −Z: straight back at the camera.
        backdrop.Transform.LocalScale = new Vector3(halfWidth * 2, halfHeight * 2, 1);
        backdrop.AddComponent<MeshFilter>().SharedMesh = mesh;
        backdrop.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color") { Name = "Backdrop", Color = Color.White, RenderQueue = 1000 };
    }

    private void Unload()
    {
        foreach (var bundle in _bundles.Values) bundle.Unload(true);
        _bundles.Clear();
        if (_font is { } font) Raylib.UnloadFont(font);
        _font = null;
    }
}
