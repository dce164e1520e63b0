{
  "name": "Custom/PlayerShadow-hit",
  "doc": [
    "The hit-flash twin of Custom/PlayerShadow (see its doc): the same passes, the body brightened half-way to white."
  ],
  "queue": 2450,
  "properties": [
    {
      "name": "_MainTex",
      "kind": "Texture",
      "default": "white"
    },
    {
      "name": "_Color",
      "kind": "Color",
      "default": [
        1,
        1,
        1,
        1
      ]
    },
    {
      "name": "_Alpha",
      "kind": "Range",
      "min": 0,
      "max": 1,
      "default": 0.23
    },
    {
      "name": "_XRayColor",
      "kind": "Color",
      "default": [
        0,
        1,
        1,
        1
      ]
    },
    {
      "name": "_WorldPos",
      "kind": "Vector",
      "default": [
        0,
        0,
        0,
        0
      ]
    },
    {
      "name": "_ShadowProjDir",
      "kind": "Vector",
      "default": [
        0,
        0,
        0,
        0
      ]
    },
    {
      "name": "_ShadowPlane",
      "kind": "Vector",
      "default": [
        0,
        1,
        0,
        0
      ]
    },
    {
      "name": "_ShadowFadeParams",
      "kind": "Vector",
      "default": [
        1,
        0.9,
        0.8,
        0.7
      ]
    }
  ],
  "passes": [
    {
      "name": "body",
      "vertex": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec3 vertexNormal;\nin vec4 vertexColor;\nuniform mat4 mvp;\nuniform mat4 matNormal;\nuniform vec4 _MainTex_ST;\nout vec2 fragTexCoord;\nout vec4 fragColor;\nout vec3 fragNormal;\nvoid main()\n{\n    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;\n    fragColor = vertexColor;\n    fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;\n    gl_Position = mvp * vec4(vertexPosition, 1.0);\n}\n",
      "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nin vec3 fragNormal;\nuniform sampler2D texture0;\nuniform vec4 _Color;\nuniform vec4 _ShadowProjDir;\nout vec4 finalColor;\n// Lit from the shadow's light over an ambient share (unshaded while no light is set), then brightened half-way to white.\nvoid main()\n{\n    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;\n    float shade = 1.0;\n    float len2 = dot(_ShadowProjDir.xyz, _ShadowProjDir.xyz);\n    if (len2 > 1e-12)\n    {\n        shade = 0.55 + 0.45 * max(dot(normalize(fragNormal), -_ShadowProjDir.xyz * inversesqrt(len2)), 0.0);\n    }\n    finalColor = vec4(mix(c.rgb * shade, vec3(1.0), 0.5), c.a);\n}\n",
      "blend": "Off",
      "depthTest": "LessEqual",
      "depthWrite": true,
      "cull": "Back",
      "stencil": {
        "ref": 128,
        "compare": "Always",
        "pass": "Replace",
        "fail": "Keep",
        "depthFail": "Keep",
        "readMask": 128,
        "writeMask": 128
      }
    },
    {
      "name": "xray",
      "vertex": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec3 vertexNormal;\nin vec4 vertexColor;\nuniform mat4 mvp;\nuniform mat4 matNormal;\nuniform vec4 _MainTex_ST;\nout vec2 fragTexCoord;\nout vec4 fragColor;\nout vec3 fragNormal;\nvoid main()\n{\n    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;\n    fragColor = vertexColor;\n    fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;\n    gl_Position = mvp * vec4(vertexPosition, 1.0);\n}\n",
      "fragment": "#version 330\nuniform vec4 _XRayColor;\nout vec4 finalColor;\nvoid main()\n{\n    finalColor = _XRayColor;\n}\n",
      "blend": "Alpha",
      "depthTest": "Greater",
      "depthWrite": false,
      "cull": "Back",
      "stencil": {
        "ref": 128,
        "compare": "NotEqual",
        "pass": "Keep",
        "fail": "Keep",
        "depthFail": "Keep",
        "readMask": 128,
        "writeMask": 0
      }
    },
    {
      "name": "shadow",
      "vertex": "#version 330\nin vec3 vertexPosition;\nuniform mat4 matModel;\nuniform mat4 matView;\nuniform mat4 matProjection;\nuniform vec4 _ShadowProjDir;\nuniform vec4 _ShadowPlane;\nout vec3 shadowPoint;\n// Each vertex moves along d = normalize(_ShadowProjDir.xyz) onto the plane n.p = w (n = _ShadowPlane.xyz,\n// w = _ShadowPlane.w), lifted 0.005 along n so that it wins the depth test against the ground it lies on.\nvoid main()\n{\n    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;\n    vec3 n = _ShadowPlane.xyz;\n    float len2 = dot(_ShadowProjDir.xyz, _ShadowProjDir.xyz);\n    vec3 d = len2 > 1e-12 ? _ShadowProjDir.xyz * inversesqrt(len2) : vec3(0.0);\n    float nd = dot(n, d);\n    if (!(nd < 0.0))\n    {\n        // No light, or light parallel to the plane or from below it: outside the clip volume, nothing is drawn.\n        shadowPoint = world;\n        gl_Position = vec4(0.0, 0.0, 2.0, 1.0);\n        return;\n    }\n    vec3 p = world - d * ((dot(n, world) - _ShadowPlane.w) / nd);\n    shadowPoint = p;\n    gl_Position = matProjection * matView * vec4(p + n * (0.005 * inversesqrt(dot(n, n))), 1.0);\n}\n",
      "fragment": "#version 330\nin vec3 shadowPoint;\nuniform vec4 _WorldPos;\nuniform vec4 _ShadowFadeParams;\nuniform float _Alpha;\nout vec4 finalColor;\n// Strength over the distance from the character: linear through the stops x, y, z, w at 0, 1, 2 and 3 units.\nfloat fade(float dist)\n{\n    float t = clamp(dist, 0.0, 3.0);\n    vec4 f = _ShadowFadeParams;\n    float s = t < 1.0 ? mix(f.x, f.y, t) : (t < 2.0 ? mix(f.y, f.z, t - 1.0) : mix(f.z, f.w, t - 2.0));\n    return clamp(s, 0.0, 1.0);\n}\nvoid main()\n{\n    finalColor = vec4(0.0, 0.0, 0.0, clamp(_Alpha, 0.0, 1.0) * fade(distance(shadowPoint, _WorldPos.xyz)));\n}\n",
      "blend": "Alpha",
      "depthTest": "LessEqual",
      "depthWrite": false,
      "cull": "Off",
      "stencil": {
        "ref": 0,
        "compare": "Equal",
        "pass": "IncrementSaturate",
        "fail": "Keep",
        "depthFail": "Keep",
        "readMask": 127,
        "writeMask": 127
      }
    }
  ]
}
