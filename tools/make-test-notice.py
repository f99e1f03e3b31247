#!/usr/bin/env python3
"""Writes tools/test-notice.txt: a privacy notice of 600 different common hanzi (spread over
GB 2312 level 1, the 3,755 most common), as a server might send it: UTF-8 with a byte-order
mark and CR LF line ends. tools/contact-sheet.sh serves it from 127.0.0.1 to the consent gate,
and FontCoverageTests checks that the font draws every character of it."""
import os

level1 = []
for row in range(16, 56):
    for cell in range(1, 95):
        try:
            level1.append(bytes([0xA0 + row, 0xA0 + cell]).decode("gb2312"))
        except UnicodeDecodeError:
            pass
step = len(level1) / 600
chars = [level1[int(i * step)] for i in range(600)]

lines = ["本地测试隐私声明：这是从测试服务器下载的纯文本。", ""]
for p in range(0, 600, 100):
    para = []
    for s in range(p, p + 100, 20):
        para.append("".join(chars[s:s + 10]) + "，" + "".join(chars[s + 10:s + 20]) + "。")
    lines.append("".join(para))
    lines.append("")
lines.append("（共六百个常用汉字，第一行与括号是额外的。）")
out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "test-notice.txt")
with open(out, "wb") as f:
    f.write(b"\xef\xbb\xbf" + "\r\n".join(lines).encode("utf-8") + b"\r\n")
print(out, len(set(chars)), "distinct hanzi")
