namespace Engine.Desktop.Rendering;

/// <summary>
/// GLSL 330 source of the shader every mesh is drawn with, compiled once for each <see cref="LitVariant"/>
/// (the variant's name is defined ahead of the code; a surface's kind, lit, unlit or outline, is a uniform). Faces are flat-shaded from screen-space derivatives,
/// so meshes keep their low-poly facets whatever normals they carry. The same code draws the outlines: the
/// vertex shader pushes the hull out along the welded normal and the fragment shader paints it in the
/// outline colour, either as a pass of its own or, for a mesh that carries its hull's flagged copy, in the
/// same call as the body. The sky is drawn with it too, as a quad given in clip space behind everything
/// solid, and every pixel it paints is darkened towards the rim of the screen (the vignette), so neither
/// needs a full-screen pass of its own.
/// </summary>
internal static class LitShaderSource
{
    public static string Vertex(LitVariant variant) => Header(variant) + VertexBody;

    public static string Fragment(LitVariant variant) => Header(variant) + FragmentBody;

    private static string Header(LitVariant variant)
    {
        string kind = variant switch
        {
            LitVariant.Surface => "",
            LitVariant.TexturedSurface => "#define TEXTURED\n",
            _ => "#define SKY\n",
        };
        return "#version 330\n" + kind;
    }

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;

        uniform mat4 matViewProj;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float outlineSize;
        uniform int shadeMode;          // 0 lit, 1 unlit, 2 outline

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out float fragHull;

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            // The outline pass pushes every vertex out; a body drawn with its hull only the hull's copy,
            // flagged by the tangent's w.
            bool hull = outlineSize > 0.0 && (shadeMode == 2 || vertexTangent.w > 0.5);
            if (hull)
            {
                // The welded normal (stored in the tangent slot) keeps the hull closed at hard edges.
                vec3 welded = mat3(matNormal) * vertexTangent.xyz;
                float len = length(welded);
                vec3 pushDir = len > 1e-5 ? welded / len : normalize(mat3(matNormal) * vertexNormal);
                world.xyz += pushDir * outlineSize;
            }
            fragHull = hull ? 1.0 : 0.0;
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = matViewProj * world;
        }
        """;

    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in float fragHull;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;        // the sky's colour at the bottom of the screen
        uniform float grayOut;
        uniform int shadeMode;          // 0 lit, 1 unlit, 2 outline
        uniform vec4 outlineColor;      // the sky's colour at the top
        uniform vec3 lightDir;          // direction the light travels, world space
        uniform vec3 lightColor;        // colour × intensity
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;          // start, end distance
        uniform float floorPattern;     // 1 on broad flat renderers (floors)
        uniform vec2 screenSize;        // framebuffer pixels
        uniform float vignette;         // darkening at the rim, 0..1

        out vec4 finalColor;

        // The rim darkening: none inside an ellipse of 0.45 of the half-screen (overscanned by 16 %),
        // rising linearly to full strength at its edge and beyond, as a radial gradient stretched over
        // the screen would.
        float rimShade()
        {
            vec2 p = (gl_FragCoord.xy / screenSize * 2.0 - 1.0) / 1.16;
            return 1.0 - clamp((length(p) - 0.45) / 0.55, 0.0, 1.0) * vignette;
        }

        vec4 surface()
        {
            vec4 base = colDiffuse * fragColor;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
        #endif
            vec3 rgb = base.rgb;
            if (shadeMode == 0)
            {
                vec3 toCamera = cameraPos - fragPosition;
                vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
                if (dot(n, toCamera) < 0.0) n = -n;
                float diffuse = max(dot(n, -lightDir), 0.0);
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                float rim = pow(1.0 - max(dot(n, normalize(toCamera)), 0.0), 4.0) * 0.18;
                // Exposure tuned so a white light of intensity 1 over the default ambient lands just under white.
                rgb = base.rgb * (ambient * 0.8 + lightColor * diffuse * 0.62) + vec3(rim);
                // A faint one-unit checker on floors gives the eye distance and speed without textures.
                if (floorPattern > 0.5 && n.y > 0.95)
                {
                    vec2 cell = floor(fragPosition.xz);
                    float checker = mod(cell.x + cell.y, 2.0);
                    rgb *= 1.0 - 0.035 * checker;
                }
                float fog = clamp((length(toCamera) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                rgb = mix(rgb, fogColor, fog * 0.6);
            }
            float gray = dot(rgb, vec3(0.299, 0.587, 0.114));
            rgb = mix(rgb, vec3(gray), clamp(grayOut, 0.0, 1.0));
            return vec4(rgb, base.a);
        }

        void main()
        {
        #ifdef SKY
            finalColor = vec4(mix(colDiffuse.rgb, outlineColor.rgb, fragTexCoord.y) * rimShade(), 1.0);
        #else
            // An outline, or a lit body drawn with its hull in one call: the hull's fragments are outline.
            if (shadeMode == 2 || fragHull > 0.5)
            {
                finalColor = vec4(outlineColor.rgb * rimShade(), outlineColor.a);
                return;
            }
            vec4 lit = surface();
            finalColor = vec4(lit.rgb * rimShade(), lit.a);
        #endif
        }
        """;
}
