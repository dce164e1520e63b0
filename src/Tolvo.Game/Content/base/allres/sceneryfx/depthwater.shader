{
  "name": "Tolvo/DepthEdgeWater",
  "doc": [
    "A transparent water surface whose edge fades where it meets the scene: it reads the global '_CameraDepthTexture'",
    "(the depth VXDepth copies after the opaque queues, 0 at the near plane to 1 at the far plane), turns it and the",
    "surface's own depth into distances from the camera through matProjection (perspective or orthographic), and",
    "takes alpha from '_Color' times how far the scene lies behind the surface over '_EdgeWidth' world units,",
    "whitening towards the edge as foam. Drawn after the depth copy (queue 3000), so the copy holds no water."
  ],
  "queue": 3000,
  "properties": [
    {
      "name": "_Color",
      "kind": "Color",
      "default": [
        0.1,
        0.45,
        0.8,
        0.85
      ]
    },
    {
      "name": "_EdgeWidth",
      "kind": "Float",
      "default": 1
    },
    {
      "name": "_CameraDepthTexture",
      "kind": "Texture",
      "default": "white"
    }
  ],
  "passes": [
    {
      "name": "water",
      "vertex": "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nout vec4 clip;\nvoid main()\n{\n    clip = mvp * vec4(vertexPosition, 1.0);\n    gl_Position = clip;\n}\n",
      "fragment": "#version 330\nin vec4 clip;\nuniform sampler2D _CameraDepthTexture;\nuniform mat4 matProjection;\nuniform vec4 _Color;\nuniform float _EdgeWidth;\nout vec4 finalColor;\n// Distance in front of the camera of a depth-buffer value (0..1).\nfloat eyeDepth(float depth)\n{\n    float z = depth * 2.0 - 1.0;\n    float a = matProjection[2][2];\n    float b = matProjection[3][2];\n    if (matProjection[3][3] > 0.5) { return (z - b) / a; }\n    return b / (z - a);\n}\nvoid main()\n{\n    vec2 uv = clip.xy / clip.w * 0.5 + 0.5;\n    float behind = eyeDepth(texture(_CameraDepthTexture, uv).r) - eyeDepth(gl_FragCoord.z);\n    float t = clamp(behind / max(_EdgeWidth, 1e-4), 0.0, 1.0);\n    finalColor = vec4(mix(vec3(1.0), _Color.rgb, t), _Color.a * t);\n}\n",
      "blend": "Alpha",
      "depthTest": "LessEqual",
      "depthWrite": false,
      "cull": "Off"
    }
  ]
}
