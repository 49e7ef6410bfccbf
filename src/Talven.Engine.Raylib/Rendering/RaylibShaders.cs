namespace Talven.Engine.RaylibBackend;

/// <summary>The one GLSL program every material kind draws with; uniforms select lit/unlit and cut-out.</summary>
internal static class RaylibShaders
{
    public const int MaxLights = 8;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texST;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * texST.xy + texST.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform int alphaClip;
        uniform float cutoff;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform float smoothness;
        uniform float metallic;
        uniform vec3 viewPos;
        uniform int lightCount;
        uniform int lightType[8];
        uniform vec3 lightPosition[8];
        uniform vec3 lightDirection[8];
        uniform vec3 lightColor[8];
        uniform float lightRange[8];
        uniform float lightCosCone[8];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (alphaClip == 1 && base.a < cutoff) discard;
            vec3 rgb = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                // Front faces wind clockwise, which GL calls back faces: flip the normal for the other side.
                if (gl_FrontFacing) n = -n;
                vec3 light = ambient;
                // Blinn-Phong highlight: glossy surfaces get a small bright spot, rough ones a faint wide one.
                vec3 v = normalize(viewPos - fragPosition);
                float shininess = exp2(10.0 * smoothness + 1.0);
                vec3 specColor = mix(vec3(0.04), base.rgb, metallic);
                vec3 specular = vec3(0.0);
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 l;
                    float att = 1.0;
                    if (lightType[i] == 1) l = -lightDirection[i];
                    else
                    {
                        vec3 d = lightPosition[i] - fragPosition;
                        float dist = length(d);
                        l = d / max(dist, 1e-5);
                        att = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                        att *= att;
                        if (lightType[i] == 0)
                            att *= smoothstep(lightCosCone[i], mix(lightCosCone[i], 1.0, 0.2), dot(-l, lightDirection[i]));
                    }
                    float ndl = max(dot(n, l), 0.0);
                    light += lightColor[i] * ndl * att;
                    vec3 h = normalize(l + v);
                    specular += lightColor[i] * pow(max(dot(n, h), 0.0), shininess) * (shininess + 8.0) / 25.13 * ndl * att;
                }
                rgb = base.rgb * light + specular * specColor * smoothness + ambient * specColor * smoothness * 0.5;
            }
            finalColor = vec4(rgb + emission, base.a);
        }
        """;
}
