using System.Collections;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The blurred backdrop behind a page: captures one frame at a reduced size, blurs it on the GPU in timed steps
/// and shows each step in a UI image that fades from white to a chosen colour. It sits on the UI camera.
/// </summary>
public class KZ_BlurScreen : ScriptBehaviour
{
    const string BlurShaderName = "UI/Blur";

    public Texture2D? m_curBlurTex;
    public bool m_capturing;
    public Routine? m_blurRoutine;
    public LuaFunction? m_afterCatureCallback;
    public LuaFunction? m_afterBlurCallback;
    public int m_blurTimes;
    public int m_alreadyBlurTimes;
    public float m_blurInterval;
    public float m_blurFadeTimer;
    public float m_blurTime;
    public Image? m_blurImage;
    public float m_samplerRate = 1f;
    public Color m_fadeToColor;
    public readonly WaitForEndOfFrame waitInstance = WaitForEndOfFrame.Instance;
    public int iterations = 3;
    public int samplerRate = 3;
    public float m_blurRadius = 0.6f;
    public Shader? blurShader;

    // Made on first use; a material belongs to its shader, and each host has its own shaders, so it is made again for another.
    static Material? m_blurMat;

    /// <summary>Starts a blur into the image; a blur already running is stopped first. The image name is not used.</summary>
    public void StartGradualBlur(string imageName, Image? img, Color fadeColor, LuaFunction? afterCature, float blurTime, int intensity, float blurRadius, float samplerRate)
    {
        if (!EngineObject.IsAlive(img))
        {
            afterCature?.Dispose();
            return;
        }
        StopBlur();
        m_afterCatureCallback = afterCature;
        m_blurImage = img;
        img!.Color = new Color(1, 1, 1, 0);
        m_fadeToColor = fadeColor;
        m_blurRadius = blurRadius;
        m_blurTime = Math.Max(blurTime, 0.01f);
        m_blurInterval = blurTime / intensity;
        m_blurTimes = intensity;
        m_samplerRate = Math.Clamp(samplerRate, 0.1f, 1f);
        m_capturing = true;
        m_blurRoutine = StartRoutine(BlurRoutine());
    }

    /// <summary>Stops and resets; the image keeps its last sprite and colour.</summary>
    public void StopBlur()
    {
        var routine = m_blurRoutine;
        m_blurRoutine = null;
        if (routine != null) StopRoutine(routine);
        m_capturing = false;
        m_curBlurTex = null;
        m_blurImage = null;
        m_alreadyBlurTimes = 0;
        m_blurFadeTimer = 0;
        m_afterCatureCallback?.Dispose();
        m_afterCatureCallback = null;
        m_afterBlurCallback?.Dispose();
        m_afterBlurCallback = null;
        AssetBundle.UnloadUnusedAssets();
    }

    protected override void Update()
    {
        if (!EngineObject.IsAlive(m_blurImage) || m_blurImage!.Sprite == null || m_blurFadeTimer >= m_blurTime) return;
        m_blurFadeTimer += Time.DeltaTime;
        float t = Math.Min(1f, m_blurFadeTimer / m_blurTime);
        var to = m_fadeToColor;
        m_blurImage.Color = new Color(1 + (to.R - 1) * t, 1 + (to.G - 1) * t, 1 + (to.B - 1) * t, 1 + (to.A - 1) * t);
    }

    protected override void OnDestroy() => StopBlur();

    IEnumerator BlurRoutine()
    {
        // The frame is taken once it has been drawn whole, at the end of the frame the blur started in.
        while (m_capturing)
        {
            yield return waitInstance;
            Capture();
        }
        if (m_curBlurTex == null || BlurMaterial() is not { } material)
        {
            Finish();
            yield break;
        }
        while (EngineObject.IsAlive(m_blurImage) && m_alreadyBlurTimes < m_blurTimes)
        {
            if (m_alreadyBlurTimes == 0) m_afterCatureCallback?.Invoke();
            // The callback may have stopped this blur or started another.
            if (m_curBlurTex == null || !EngineObject.IsAlive(m_blurImage)) yield break;
            if (!TextureBlur.Step(m_curBlurTex, material, m_blurRadius))
            {
                Debug.LogError($"KZ_BlurScreen on '{Name}': a blur step could not read its render target back; the blur stops");
                Finish();
                yield break;
            }
            m_curBlurTex.WrapMode = TextureWrapMode.Clamp;
            m_blurImage!.Sprite = Sprite.Create(m_curBlurTex);
            m_alreadyBlurTimes++;
            yield return new WaitForSeconds(m_blurInterval);
        }
        m_afterBlurCallback?.Invoke();
        Finish();
    }

    // Ends from inside the routine, which stops itself by returning.
    void Finish()
    {
        m_blurRoutine = null;
        StopBlur();
    }

    void Capture()
    {
        if (!m_capturing) return;
        m_capturing = false;
        m_curBlurTex = FrameCapture.Screen(m_samplerRate, out var failure);
        // Nothing is shown then: the image stays transparent, so no dark page is left over the screen.
        if (m_curBlurTex == null) Debug.LogError($"KZ_BlurScreen on '{Name}': the screen could not be captured ({failure}); the blur stops");
    }

    Material? BlurMaterial()
    {
        var shader = blurShader ?? Shader.Find(BlurShaderName);
        if (shader == null)
        {
            Debug.LogError($"KZ_BlurScreen on '{Name}': there is no blur shader \"{BlurShaderName}\"; the blur stops");
            return null;
        }
        if (m_blurMat == null || !ReferenceEquals(m_blurMat.Shader, shader)) m_blurMat = new Material(shader) { Name = "blur" };
        return m_blurMat;
    }
}
