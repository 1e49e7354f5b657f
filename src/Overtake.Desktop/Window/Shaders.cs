namespace Overtake.Desktop.Window;

/// <summary>GLSL 330 sources of the window's shaders. Every uniform declared is used, so none is optimised away.</summary>
internal static class Shaders
{
    /// <summary>
    /// Meshes, drawn instanced: one model matrix per instance. Light and fog are worked out per vertex: the meshes
    /// are flat-shaded (one normal per face), so this gives the per-pixel picture at a fraction of the fill cost,
    /// which matters on software renderers.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform vec4 materialColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        // 0 lit; 1 unlit; 2 unlit and fading into the fog (glows on the ground).
        uniform int unlit;
        // The material's rim strength, and the rim light of the scene (dark after dark only).
        uniform float rim;
        uniform vec3 rimColor;

        out vec4 fragColor;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
            vec4 baseColor = vertexColor * materialColor;
            // fogParams: start, end, on (0 or 1)
            float distance = length(world.xyz - cameraPosition);
            float fog = clamp((distance - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) * fogParams.z;
            if (unlit != 0)
            {
                fragColor = unlit == 2 ? vec4(baseColor.rgb, baseColor.a * (1.0 - fog)) : baseColor;
                return;
            }

            // The model matrix itself turns the normal: exact for rotation and uniform scale, and for the
            // axis-aligned faces of stretched slabs; an inverse per vertex would cost more than the rest.
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 lit = baseColor.rgb * (ambientColor + lightColor * diffuse);
            if (rim > 0.0)
            {
                // After dark: the edges catch the sky and the faces towards the driver catch the headlights, so
                // even a black car stands out from the road.
                vec3 toCamera = (cameraPosition - world.xyz) / max(distance, 0.001);
                float facing = max(dot(n, toCamera), 0.0);
                float edge = 1.0 - facing;
                float near = clamp(1.0 - distance / 60.0, 0.0, 1.0);
                lit += rimColor * (rim * (0.6 * edge * edge * edge + 0.35 * facing * near));
            }

            fragColor = vec4(mix(lit, fogColor, fog), baseColor.a);
        }
        """;

    /// <summary>Pixels take the colour their vertex shader worked out; shared by the meshes and the sky grid.</summary>
    public const string VertexColorFragment = """
        #version 330
        in vec4 fragColor;

        out vec4 finalColor;

        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// The sky as a grid of screen-space vertices on the far plane: each vertex works out the sky colour of its view
    /// direction (gradient and the sun's wide glow), the pixels only interpolate. The grid (x, y from 0 to 1) spans
    /// the screen's width and reaches from a little below the horizon, where the sky has turned to its bottom colour
    /// (the clear colour), up to the top edge, with its rows packed towards the horizon. Drawn after the opaque world
    /// with the depth test on, so covered pixels cost nothing. Vertices with z = 1 are stars: screen position and
    /// colour as given.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;

        // Camera basis in the world frame, scaled by the half extents of the view at distance 1.
        uniform vec3 viewForward;
        uniform vec3 viewRight;
        uniform vec3 viewUp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec4 sunDirection;
        uniform vec3 sunColor;
        // Height of the (unnormalised) view direction along the grid's lower edge.
        uniform float skyFloor;

        out vec4 fragColor;

        void main()
        {
            if (vertexPosition.z > 0.5)
            {
                gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
                fragColor = vertexColor;
                return;
            }

            vec2 ndc;
            ndc.x = vertexPosition.x * 2.0 - 1.0;
            float lowest = -1.0;
            if (viewUp.y > 0.02)
            {
                lowest = clamp((skyFloor - viewForward.y - ndc.x * viewRight.y) / viewUp.y, -1.0, 1.0);
            }

            ndc.y = mix(lowest, 1.0, pow(vertexPosition.y, 1.6));
            gl_Position = vec4(ndc, 0.999999, 1.0);
            vec3 dir = normalize(viewForward + ndc.x * viewRight + ndc.y * viewUp);
            vec3 color;
            if (dir.y >= 0.0)
            {
                color = mix(skyHorizon, skyTop, pow(dir.y, 0.55));
            }
            else
            {
                color = mix(skyHorizon, skyBottom, clamp(-dir.y * 6.0, 0.0, 1.0));
            }

            if (sunDirection.w > 0.5)
            {
                float d = max(dot(dir, sunDirection.xyz), 0.0);
                color += sunColor * (pow(d, 24.0) * 0.06);
            }

            fragColor = vec4(color, 1.0);
        }
        """;

    /// <summary>
    /// The sun's bright core and disc, per pixel, on a small quad around the sun only; drawn over the sky grid
    /// with premultiplied blending (the glow adds, the disc covers).
    /// </summary>
    public const string SunVertex = """
        #version 330
        in vec3 vertexPosition;

        out vec2 ndc;

        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    public const string SunFragment = """
        #version 330
        in vec2 ndc;

        uniform vec3 viewForward;
        uniform vec3 viewRight;
        uniform vec3 viewUp;
        uniform vec4 sunDirection;
        uniform vec3 sunColor;

        out vec4 finalColor;

        void main()
        {
            vec3 dir = normalize(viewForward + ndc.x * viewRight + ndc.y * viewUp);
            float d = max(dot(dir, sunDirection.xyz), 0.0);
            vec3 glow = sunColor * (pow(d, 300.0) * 0.5);
            float disc = smoothstep(0.9993, 0.9996, d);
            finalColor = vec4(glow * (1.0 - disc) + min(sunColor * 1.35, vec3(1.0)) * disc, disc);
        }
        """;

    /// <summary>The interface's untextured shapes: each triangle in its vertices' one colour, not interpolated.</summary>
    public const string FlatColorVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;

        uniform mat4 mvp;

        flat out vec4 fragColor;

        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The vertex colour as it is.</summary>
    public const string FlatColorFragment = """
        #version 330
        flat in vec4 fragColor;

        out vec4 finalColor;

        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// Text and its drop shadow in one pass, on Raylib's own vertex shader: each glyph's quad is widened by the
    /// shadow's offset, the glyph's coverage is read where it is and the shadow's one offset-length up and to the
    /// left, and the text is laid over its black shadow. Written premultiplied (blend one, one minus source alpha), it
    /// gives what a shadow pass followed by a text pass would, at half the quads and one blend a pixel. The coverage
    /// is the one channel of the atlas texture that <c>channel</c> picks (one 1, the rest 0).
    /// </summary>
    public const string ShadowedTextFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 channel;
        // The shadow's offset in texture coordinates, and its opacity relative to the text's.
        uniform vec2 shadowOffset;
        uniform float shadowOpacity;

        out vec4 finalColor;

        void main()
        {
            float text = fragColor.a * dot(texture(texture0, fragTexCoord), channel);
            float shadow = fragColor.a * shadowOpacity * dot(texture(texture0, fragTexCoord - shadowOffset), channel);
            finalColor = vec4(fragColor.rgb * text, text + (shadow * (1.0 - text)));
        }
        """;

    /// <summary>
    /// Text without a shadow, blended as Raylib's own program blends it: the colour, at the coverage of the one
    /// channel of the atlas texture that <c>channel</c> picks.
    /// </summary>
    public const string TextFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 channel;

        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(fragColor.rgb, fragColor.a * dot(texture(texture0, fragTexCoord), channel));
        }
        """;
}
