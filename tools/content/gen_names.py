#!/usr/bin/env python3
"""Writes content/Singletons/RandomNames.json: the nickname table of computer players and new players.

The names are put together from the word lists below with a fixed seed, so a run of this script always
writes the same file. The table holds TABLE_SIZE nicknames, mostly Han characters, some with Latin
letters, digits, kana or decorative marks, and a few names that repeat an earlier one (players pick the
same names); the English list holds EN_SIZE distinct two-word names.
"""
import json
import os
import random

TABLE_SIZE = 3140
REPEATS = 120
EN_SIZE = 207
SEED = 20261226

ADJ = ("快乐 安静 勇敢 温柔 孤独 迷糊 傲娇 淡定 爱笑 怕冷 贪吃 爱睡 疯狂 慵懒 呆萌 冷酷 热血 可爱 机智 倔强 "
       "害羞 开心 忧郁 神秘 暴躁 佛系 无敌 闪亮 沉默 认真 糊涂 任性 乖巧 调皮 奔跑 飞翔 流浪 微笑 发呆 失眠").split()
NOUN = ("面包 饼干 麦穗 奶茶 猫咪 小狗 兔子 星星 月亮 云朵 雨滴 雪花 橘子 西瓜 柠檬 少年 旅人 剑客 骑士 法师 "
        "猎人 船长 书生 浪子 咸鱼 土豆 番茄 蘑菇 松鼠 刺猬 狐狸 熊猫 企鹅 海豚 鲸鱼 蜗牛 萝卜 包子 馒头 饺子 "
        "汤圆 年糕 布丁 蛋挞 可乐 豆浆 油条 烧饼 麻花 芝麻 核桃 栗子 玉米 燕麦 果冻 奶酪 吐司 甜甜圈").split()
ONE = list("风云雨雪花月星夜火山海川林竹梅兰菊松鹤鹿狼虎龙凤鱼猫狗兔熊糖米麦茶酒墨剑刀弓影光尘烟梦")
PLACE = ("森林里 月光下 屋顶上 海边 街角 云端 雨中 雪地里 山顶上 窗台上 夜空下 麦田里 集市上 厨房里 "
         "烤炉旁 桥头 湖边 风里 梦里 城堡里").split()
VERB = ("吃饭 睡觉 跑步 发呆 唱歌 看书 钓鱼 散步 打怪 种田 做饭 烤面包 数星星 晒太阳 追风 看海 躲雨 "
        "打盹 逛街 练剑").split()
TITLE = "大人 同学 先生 小姐 君 酱 大王 队长 师傅 少侠 老板 本尊 殿下 阁下".split()
LEAD = list("小阿老大")
MOOD = "今天也要 明天再 一直在 偷偷地 认真地 慢慢地 悄悄地 努力地 开心地 安静地".split()
COUNT = "一只 一颗 一朵 一块 一杯 一片 一个".split()

DECO_AROUND = [("★", ""), ("", "★"), ("☆", "☆"), ("丶", ""), ("", "丶"), ("灬", "灬"), ("", "℡"),
               ("", "ゞ"), ("°", ""), ("", "～"), ("『", "』"), ("【", "】"), ("♪", ""), ("", "♡"), ("✿", "")]
KANA = "の ちゃん さん くん ぴょん にゃ".split()
LATIN = "abc QAQ ovo Mr Miss Lucky Sky Moon Leo Kiki Momo XD Ace Neo Yuki Bob Lily Max".split()


def han_name(r):
    """One Han nickname from a weighted pattern; most come out 4 to 7 characters long."""
    k = r.random()
    if k < 0.04:
        return r.choice(LEAD) + r.choice(ONE)                                     # 2
    if k < 0.08:
        return r.choice(NOUN) + r.choice(ONE)                                     # 3
    if k < 0.24:
        return r.choice(ADJ) + r.choice(NOUN)                                     # 4
    if k < 0.40:
        return r.choice(ADJ) + "的" + r.choice(NOUN)                              # 5
    if k < 0.50:
        return r.choice(COUNT) + r.choice(ADJ) + r.choice(NOUN)                   # 6
    if k < 0.60:
        return r.choice(NOUN) + r.choice(TITLE)                                   # 3 to 4
    if k < 0.70:
        return r.choice(PLACE) + "的" + r.choice(NOUN)                            # 5 to 6
    if k < 0.80:
        return "爱" + r.choice(VERB) + "的" + r.choice(NOUN)                      # 6 to 7
    if k < 0.88:
        return r.choice(NOUN) + "不想" + r.choice(VERB)                           # 6 to 7
    if k < 0.95:
        return r.choice(LEAD) + r.choice(ONE) + r.choice(ONE) + r.choice(TITLE)   # 4 to 5
    # the long ones
    name = r.choice(MOOD) + r.choice(VERB) + "的" + r.choice(ADJ) + r.choice(NOUN)
    if r.random() < 0.3:
        name = r.choice(PLACE) + name
    return name


def decorate(r, name):
    """About a quarter of the names get marks, kana, Latin letters or digits around or inside them."""
    k = r.random()
    if k < 0.11:
        a, b = r.choice(DECO_AROUND)
        return a + name + b
    if k < 0.16:
        return name + r.choice(KANA)
    if k < 0.21:
        return r.choice(LATIN) + name if r.random() < 0.5 else name + r.choice(LATIN)
    if k < 0.26:
        return name + str(r.choice([r.randrange(1, 100), r.randrange(100, 1000), r.randrange(1990, 2027)]))
    return name


def table(r):
    distinct, seen = [], set()
    while len(distinct) < TABLE_SIZE - REPEATS:
        name = decorate(r, han_name(r))
        if 2 <= len(name) <= 22 and name not in seen:
            seen.add(name)
            distinct.append(name)
    # each repeat stands somewhere after the entry it repeats; no name is repeated twice
    names = list(distinct)
    for source in r.sample(distinct, REPEATS):
        first = names.index(source)
        names.insert(r.randrange(first + 1, len(names) + 1), source)
    return names


EN_FIRST = ("Crumbly Toasty Salty Sleepy Lucky Rusty Misty Dusty Sunny Stormy Quiet Brave Swift Lazy Jolly "
            "Grumpy Fuzzy Silver Golden Amber Copper Iron Tiny Giant Wild Frosty Honey Maple Pepper Cinder Ginger "
            "Velvet Shadow Rapid Wandering").split()
EN_SECOND = ("Fox Baker Knight Rider Sparrow Badger Otter Ranger Pilot Muffin Bagel Scone Pretzel Waffle Biscuit "
             "Loaf Crust Bun Nomad Hawk Wolf Moth Comet Drifter Tinker Rook Pike Wren Finch Mole").split()


def english(r):
    names, seen = [], set()
    while len(names) < EN_SIZE:
        name = r.choice(EN_FIRST) + " " + r.choice(EN_SECOND)
        if r.random() < 0.02:
            name = name.replace(" ", "")
        if 3 <= len(name) <= 19 and name not in seen:
            seen.add(name)
            names.append(name)
    return names


def main():
    r = random.Random(SEED)
    data = {"RandomNameArray": table(r), "RandomNameArray_En": english(r)}
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")
    path = os.path.join(root, "Singletons", "RandomNames.json")
    with open(path, "w", encoding="utf-8") as f:
        f.write(json.dumps(data, ensure_ascii=False, indent=1) + "\n")
    print("wrote", os.path.normpath(path))


if __name__ == "__main__":
    main()
