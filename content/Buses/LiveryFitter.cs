using System.Numerics;
using LinhaViva.Game.Scene;
using LinhaViva.Game.Settings;
using LinhaViva.Game.Skins;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Content.Buses;

/// <summary>
/// Hands the driving scene's controller what the skin loaders put pictures on: the body paint
/// (and the meshes that carry a picture), the steering wheel's own material, window stickers
/// over the side glass (hidden until a livery is put on with them allowed) and the banner
/// material with the company's default banner. Pictures are read later, by the loaders.
/// </summary>
public static class LiveryFitter
{
    public const string StickersName = "AdesivosJanela";

    public static void Fit(GameObject busRoot, BusModel model)
    {
        var engine = busRoot.Engine;
        var cs = engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        if (cs == null) return;
        cs.skinBusName = model.Name;
        var renderers = busRoot.GetComponentsInChildren<MeshRenderer>(true);

        var body = Find(renderers, "Lataria")?.Material;
        if (body != null)
        {
            cs.skinBusMaterial = cs.skinBusMaterialStatic = body;
            cs.skinBusPaint = new LiveryPaint(body, renderers.Where(r => r.Material == body));
        }

        var wheel = Find(renderers, "SteerAngle-Mesh");
        if (wheel?.Material != null)
        {
            // The wheel shares the interior's material; it gets one of its own to carry a picture.
            wheel.Material = wheel.Material.Clone("Volante");
            cs.skinBusMaterialVolante = wheel.Material;
            cs.skinVolantePaint = new LiveryPaint(wheel.Material, new[] { wheel });
        }

        if (engine.Settings.GetInt(SettingsKeys.UtilAdesivesWindow) == 1) Stickers(busRoot, model, renderers, cs);

        cs.materialBanner = new Material("Banner");
        cs.bannerPadrao = new Texture(DefaultBanner(engine.Settings.GetString(SettingsKeys.NameCompany)), "Banner padrão") { Filter = FilterMode.Bilinear };
        cs.materialBanner.MainTexture = cs.bannerPadrao;
        cs.bannerWindow = Find(renderers, "WindowBanner");
    }

    private static MeshRenderer? Find(IReadOnlyList<MeshRenderer> renderers, string name)
    {
        foreach (var r in renderers)
            if (r.GameObject.Name == name) return r;
        return null;
    }

    /// <summary>A film just outside each section's side glass, mapped like the body, so the livery runs over the windows.</summary>
    private static void Stickers(GameObject busRoot, BusModel model, IReadOnlyList<MeshRenderer> renderers, ControlScenes cs)
    {
        var mat = new Material("AdesivoJanela", new Color(1f, 1f, 1f, 0.82f)) { Transparent = true };
        Matrix4x4.Invert(busRoot.Transform.WorldMatrix, out var toBus);
        foreach (var glass in renderers)
        {
            if (glass.GameObject.Name != "WindowExt" || glass.Mesh == null) continue;
            var m = glass.Mesh;
            var pos = m.PositionSpan.ToArray();
            var nrm = m.NormalSpan;
            for (int i = 0; i < pos.Length; i++) pos[i] += nrm[i] * 0.006f;
            var film = new Mesh(pos, nrm.ToArray(), new Vector2[pos.Length], Enumerable.Repeat(Color.White, pos.Length).ToArray(), m.IndexSpan.ToArray(), "Window stickers");
            var uvs = LiveryLayout.MappedUvs(model, film, glass.Transform.WorldMatrix * toBus, reserveTrim: false);
            film.SetData(pos, nrm.ToArray(), uvs, film.ColorSpan.ToArray(), m.IndexSpan.ToArray());
            var go = busRoot.Engine.CreateObject(StickersName, glass.Transform.Parent);
            go.Layer = glass.GameObject.Layer;
            go.Transform.LocalPosition = glass.Transform.LocalPosition;
            go.Transform.LocalRotation = glass.Transform.LocalRotation;
            go.AddComponent(new MeshRenderer(film, mat));
            go.SetActive(false);
            cs.skinWindStickers.Add(go);
        }
        cs.skinWindBusMaterial = mat;
    }

    /// <summary>The banner shown when the player chose none: the company's name on a dark strip.</summary>
    public static Platform.Services.Image DefaultBanner(string company)
    {
        string name = company.Trim().Length > 0 ? company.Trim().ToUpperInvariant() : "LINHA VIVA";
        if (name.Length > 22) name = name[..22];
        return SignFont.Paint(new[] { name, "TRANSPORTE COLETIVO" }, new Color(1f, 0.78f, 0.2f), new Color(0.05f, 0.07f, 0.12f), dot: 4, margin: 3, minColumns: 60);
    }
}
