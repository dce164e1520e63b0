{
  "name": "Tolvo/Blur",
  "doc": [
    "A blur for camera image passes: the mean of four diagonal taps 'offset' away in texture coordinates, each",
    "filtered bilinearly (cheap enough for full-screen copies on a software renderer; repeated passes widen it).",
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
      "fragment": "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D texture0;\nuniform float offset;\nout vec4 finalColor;\nvoid main()\n{\n    vec4 sum = texture(texture0, fragTexCoord + vec2(-offset, -offset));\n    sum += texture(texture0, fragTexCoord + vec2(offset, -offset));\n    sum += texture(texture0, fragTexCoord + vec2(-offset, offset));\n    sum += texture(texture0, fragTexCoord + vec2(offset, offset));\n    finalColor = sum * 0.25;\n}\n",
      "blend": "Off",
      "depthTest": "Always",
      "depthWrite": false,
      "cull": "Off"
    }
  ]
}
