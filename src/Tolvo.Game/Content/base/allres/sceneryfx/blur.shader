{
  "name": "Tolvo/Blur",
  "doc": [
    "A tent blur for camera image passes: nine taps with weights 1-2-1 by 1-2-1, 'offset' apart in texture coordinates.",
    "The picture is the main texture; colour and alpha are blurred alike. BlurDemo sets 'offset' before its copies."
  ],
  "properties": [
    {
      "name": "_MainTex",
      "kind": "Texture",
      "default": "white"
    },
    {
      "name": "offset",
      "kind": "Float",
      "default": 0
    }
  ],
  "passes": [
    {
      "name": "blur",
      "vertex": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nuniform mat4 mvp;\nuniform vec4 _MainTex_ST;\nout vec2 fragTexCoord;\nvoid main()\n{\n    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;\n    gl_Position = mvp * vec4(vertexPosition, 1.0);\n}\n",
      "fragment": "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D texture0;\nuniform float offset;\nout vec4 finalColor;\nvoid main()\n{\n    vec4 sum = vec4(0.0);\n    for (int x = -1; x <= 1; x++)\n    {\n        for (int y = -1; y <= 1; y++)\n        {\n            float w = float((2 - abs(x)) * (2 - abs(y)));\n            sum += w * texture(texture0, fragTexCoord + vec2(x, y) * offset);\n        }\n    }\n\n    finalColor = sum / 16.0;\n}\n",
      "blend": "Off",
      "depthTest": "Always",
      "depthWrite": false,
      "cull": "Off"
    }
  ]
}
