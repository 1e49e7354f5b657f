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
        uniform int unlit;

        out vec4 fragColor;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
            vec4 baseColor = vertexColor * materialColor;
            if (unlit != 0)
            {
                fragColor = baseColor;
                return;
            }

            // The model matrix itself turns the normal: exact for rotation and uniform scale, and for the
            // axis-aligned faces of stretched slabs; an inverse per vertex would cost more than the rest.
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 lit = baseColor.rgb * (ambientColor + lightColor * diffuse);
            // fogParams: start, end, on (0 or 1)
            float distance = length(world.xyz - cameraPosition);
            float fog = clamp((distance - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) * fogParams.z;
            fragColor = vec4(mix(lit, fogColor, fog), baseColor.a);
        }
        """;

    public const string MeshFragment = """
        #version 330
        in vec4 fragColor;

        out vec4 finalColor;

        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// A full-screen pass: each pixel's view direction picks the sky colour, so the horizon follows the camera.
    /// It sits on the far plane and is drawn after the opaque world with the depth test on, so only pixels the
    /// world left uncovered run the sky's shader.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;

        uniform vec2 screenSize;

        out vec4 fragColor;

        void main()
        {
            fragColor = vertexColor;
            // The quad comes in screen pixels; place it straight in clip space, on the far plane, whatever
            // camera matrices are current.
            vec2 ndc = vertexPosition.xy / screenSize * 2.0 - 1.0;
            gl_Position = vec4(ndc.x, -ndc.y, 0.999999, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;

        uniform vec2 screenSize;
        // Camera basis in the world frame, scaled by the half extents of the view at distance 1.
        uniform vec3 viewForward;
        uniform vec3 viewRight;
        uniform vec3 viewUp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec4 sunDirection;
        uniform vec3 sunColor;
        uniform int stars;

        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * vec3(0.1031, 0.1030, 0.0973));
            p += dot(p, p.yxz + 33.33);
            return fract((p.x + p.y) * p.z);
        }

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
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

            if (stars != 0 && dir.y > 0.04)
            {
                // One candidate star per cell of a fine grid on the sky, drawn as a soft dot somewhere inside it.
                vec3 p = dir * 300.0;
                vec3 cell = floor(p);
                if (hash(cell) > 0.985)
                {
                    vec3 centre = vec3(hash(cell + 1.0), hash(cell + 2.0), hash(cell + 3.0)) * 0.5 + 0.25;
                    float d = length(fract(p) - centre);
                    float brightness = 0.35 + 0.65 * hash(cell + 7.0);
                    color += vec3(brightness * smoothstep(0.3, 0.05, d) * smoothstep(0.04, 0.25, dir.y));
                }
            }

            if (sunDirection.w > 0.5)
            {
                float d = max(dot(dir, sunDirection.xyz), 0.0);
                color += sunColor * (pow(d, 300.0) * 0.5 + pow(d, 24.0) * 0.06);
                color = mix(color, min(sunColor * 1.35, vec3(1.0)), smoothstep(0.9993, 0.9996, d));
            }

            finalColor = vec4(color, 1.0) * fragColor;
        }
        """;
}
