using System.Numerics;
using LinhaViva.Game.Settings;
using LinhaViva.Platform;
using LinhaViva.Platform.Rendering;

namespace LinhaViva.Game.Vehicle;

/// <summary>
/// A destination sign drawn from a picture rather than from text (setting "UseLetreiroMOD"): the
/// sign's picture scrolls, or steps from one page of the picture to the next.
/// </summary>
public sealed class AnimLetreiroMOD : Behaviour
{
    public const string SignName = "Letreiros", SignTextName = "LetreirosText";

    public GameObject? letreiroMesh, letreiroText;
    public MeshRenderer? rendererMat;
    public Texture? textureLetreiro;
    public List<Vector2> posY = new();
    public bool typeAnim;
    public float scrollSpeed = -0.1f;
    public float changeTime = 2f, currTimeLet;
    public int indLetreiro;
    public bool getObjects;

    protected override void Update()
    {
        if (!getObjects)
        {
            letreiroMesh ??= Transform.Root.FindDeep(SignName)?.GameObject;
            letreiroText ??= Transform.Root.FindDeep(SignTextName)?.GameObject;
            if (letreiroMesh == null || letreiroText == null) return;
            getObjects = true;
            if (Engine.Settings.GetInt(SettingsKeys.UseLetreiroMOD) != 1)
            {
                Enabled = false;
                return;
            }
            letreiroText.SetActive(false);
            rendererMat ??= letreiroMesh.GetComponent<MeshRenderer>();
            if (rendererMat?.Material is { } m && textureLetreiro != null) m.MainTexture = textureLetreiro;
        }
        var mat = rendererMat?.Material;
        if (mat == null) return;
        if (typeAnim)
        {
            mat.TextureOffset = new Vector2(0f, Time.Time * scrollSpeed);
            return;
        }
        if (posY.Count == 0) return;
        currTimeLet += Time.DeltaTime;
        if (currTimeLet < changeTime) return;
        currTimeLet = 0f;
        indLetreiro = (indLetreiro + 1) % posY.Count;
        mat.TextureOffset = posY[indLetreiro];
    }
}
