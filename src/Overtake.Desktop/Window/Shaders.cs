namespace Overtake.Desktop.Window;

/// <summary>GLSL 330 sources of the window's shaders. Every uniform declared is used, so none is optimised away.</summary>
internal static class Shaders
{
    /// <summary>Meshes, drawn instanced: one model matrix per instance.</summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;

        uniform mat4 mvp;

        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec4 fragColor;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorldPos = world.xyz;
            // Inverse transpose keeps normals upright under non-uniform scale (stretched road slabs).
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    public const string MeshFragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec4 fragColor;

        uniform vec4 materialColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform int unlit;

        out vec4 finalColor;

        void main()
        {
            vec4 baseColor = fragColor * materialColor;
            if (unlit != 0)
            {
                finalColor = baseColor;
                return;
            }

            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 lit = baseColor.rgb * (ambientColor + lightColor * diffuse);
            // fogParams: start, end, on (0 or 1)
            float distance = length(fragWorldPos - cameraPosition);
            float fog = clamp((distance - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) * fogParams.z;
            finalColor = vec4(mix(lit, fogColor, fog), baseColor.a);
        }
        """;

    /// <summary>A full-screen pass: each pixel's view direction picks the sky colour, so the horizon follows the camera.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;

        uniform mat4 mvp;

        out vec4 fragColor;

        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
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
